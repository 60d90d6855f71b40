/*
 * Builds a single animator controller, once, in a static initialiser, and Templates.Walker
 * attaches it to the walker. Its states hold tracks for every person variant, addressed by child
 * path, so the one controller drives whichever look is shown. Those paths start with VariantName,
 * which Templates.Walker also uses to name the looks, so both sides must keep taking it from here.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;

/// <summary>The walkers' animation: the walk carries them along at a pace that follows the playback speed.</summary>
internal static class WalkerRig
{
    public static string VariantName(int variant) => $"V{variant}";

    public static AnimatorController Controller { get; } = Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController().AddTrigger("idle").AddTrigger("walk").AddTrigger("hit");
        var idle = c.AddState("idle", 2f);
        var walk = c.AddState("walk", 0.9f).WithRootMotion(new Vector3(LevelLayout.WalkerPace, 0f, 0f));
        // Plays once. The sway below is scaled by 1 - t / 0.7, so it reaches zero just as the
        // state ends; change both numbers together.
        var hit = c.AddState("hit", 0.7f, loop: false);

        for (var v = 0; v < PersonModel.VariantCount; v++)
        {
            var root = VariantName(v);
            var legL = $"{root}/{PersonModel.LegLeft}";
            var legR = $"{root}/{PersonModel.LegRight}";
            var armL = $"{root}/Upper/{PersonModel.ArmLeft}";
            var armR = $"{root}/Upper/{PersonModel.ArmRight}";
            // The sine's period equals the state's 0.9 length, so the loop closes without a jump.
            // At t = 0.225 the left leg is at 30 degrees, the right at -30.
            walk.Rotate(legL, t => new Vector3(0f, 0f, 30f * MathF.Sin(t * MathF.Tau / 0.9f)))
                .Rotate(legR, t => new Vector3(0f, 0f, -30f * MathF.Sin(t * MathF.Tau / 0.9f)))
                .Rotate(armL, t => new Vector3(0f, 0f, -25f * MathF.Sin(t * MathF.Tau / 0.9f)))
                .Rotate(armR, t => new Vector3(0f, 0f, 25f * MathF.Sin(t * MathF.Tau / 0.9f)))
                .Move(root, t => new Vector3(0f, 0.04f * MathF.Abs(MathF.Sin(t * MathF.Tau / 0.9f)), 0f));
            // Arms thrown up in disgust.
            hit.Rotate(armL, t => new Vector3(160f * MathF.Min(1f, t * 6f), 0f, 0f))
                .Rotate(armR, t => new Vector3(-160f * MathF.Min(1f, t * 6f), 0f, 0f))
                .Rotate(root, t => new Vector3(0f, 0f, 8f * MathF.Sin(t * 30f) * (1f - t / 0.7f)));
            idle.Rotate(armL, t => new Vector3(0f, 0f, 4f * MathF.Sin(t * MathF.Tau / 2f)));
        }

        c.AddAnyStateTransition(idle).WhenTrigger("idle").WithBlend(0.2f);
        c.AddAnyStateTransition(walk).WhenTrigger("walk").WithBlend(0.15f);
        c.AddAnyStateTransition(hit).WhenTrigger("hit").WithBlend(0.05f);
        // No trigger is needed to leave the hit: it blends into walking even if the walker was
        // idle before.
        hit.TransitionTo(walk).AtExitTime(1f).WithBlend(0.2f);
        return c;
    }
}
