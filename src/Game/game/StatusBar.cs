using System.Globalization;
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// A bar with a fill image, an icon that pulses at each change and a "value/max" label, plus a
/// level label. Its operations are for the scene's bindings; the game's code never calls them.
/// </summary>
public sealed class StatusBar : Component
{
    public float currentValue;
    public float maxValue;
    public SceneObject barProgress = null!;
    public SceneObject icon = null!;
    public UILabel text = null!;
    public UILabel LevelText = null!;

    [NonCloned] private TweenHandle _fill;

    public void SetMaxValue(int max)
    {
        maxValue = max;
        WriteLabel();
    }

    /// <summary>Shows <paramref name="num"/> (it replaces the value, it does not add to it).</summary>
    public void Add(float num)
    {
        currentValue = num;
        var image = barProgress.GetComponent<UIImage>()!;
        var tweens = Scene.GetSystem<TweenSystem>();
        _fill.Kill();
        _fill = tweens.To(image, image.FillAmount, currentValue / maxValue, 0.2f, static (o, v) => ((UIImage)o).FillAmount = v)
            .SetEase(Ease.Linear);
        tweens.Kill(icon.Transform, complete: true); // a punch still running ends at the icon's own size
        tweens.PunchScale(icon.Transform, new Vector3(0.3f, 0.3f, 0.3f), 0.05f, 0, 0f);
        // After the fill's target was taken, so an overfull bar still runs to its end.
        if (currentValue > maxValue) currentValue = maxValue;
        WriteLabel();
    }

    /// <summary>Empties the bar at once; the label keeps what it showed.</summary>
    public void Reset()
    {
        _fill.Kill();
        barProgress.GetComponent<UIImage>()!.FillAmount = 0f;
        currentValue = 0f;
    }

    public void SetLevel(int level) => LevelText.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);

    private void WriteLabel() =>
        text.Text = currentValue.ToString(CultureInfo.InvariantCulture) + "/" + maxValue.ToString(CultureInfo.InvariantCulture);
}
