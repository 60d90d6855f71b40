using System.Numerics;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Raylib.Input;
using Featherdrop.Platform.Raylib.Text;
using Featherdrop.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Ads;

/// <summary>
/// Draws the simulated ad network's ads over the game, marked as test ads: the banner strip at the
/// bottom of the picture, and a full-screen ad over everything with its close control (and, for
/// the rewarded kinds, a progress bar that reaches its end when the reward is granted). While a
/// full-screen ad shows, the pointer and the keys are its own: a click on the close control, or
/// Escape, closes it, early or not. Both act on release, so the press that closed the ad never
/// reaches the game once the hold ends.
/// </summary>
public sealed class AdOverlay
{
    private const float Design = 540f;          // the picture's width in design units
    private const float CloseSize = 48f;
    private const float Margin = 16f;
    private const float MaxBannerShare = 0.15f; // of the picture's width: the game keeps its strip above

    private static readonly Color Backdrop = new(16, 20, 32, 255);
    private static readonly Color Card = new(44, 52, 78, 255);
    private static readonly Color Badge = new(250, 204, 48, 255);
    private static readonly Colour BadgeInk = new(30, 24, 8);
    private static readonly Colour Ink = new(245, 245, 250);
    private static readonly Colour DimInk = new(170, 178, 200);
    private static readonly Color BarBack = new(70, 78, 104, 255);
    private static readonly Color BarFill = new(80, 210, 120, 255);
    private static readonly Color CloseBack = new(0, 0, 0, 170);
    private static readonly Color BannerBack = new(246, 246, 246, 255);
    private static readonly Color BannerEdge = new(190, 190, 196, 255);
    private static readonly Colour BannerInk = new(60, 64, 72);

    // "Reward in N s" for whole seconds, made once each so a frame under an ad allocates nothing.
    private static readonly string?[] SecondsLeft = new string?[601];

    private bool _pointerWasDown;
    private bool _pressOnClose;
    private bool _pressOnBanner;
    private BannerView? _labelledBanner;
    private string _bannerSize = "";

    /// <summary>The close control of a full-screen ad, in window pixels.</summary>
    public static Rectangle CloseControl(Rectangle area)
    {
        var s = area.Width / Design;
        var size = CloseSize * s;
        return new Rectangle(area.X + area.Width - (Margin * s) - size, area.Y + Margin * s, size, size);
    }

    /// <summary>Where a banner of <paramref name="size"/> is drawn: across the bottom (or top) of the picture.</summary>
    public static Rectangle BannerStrip(Rectangle area, AdSize size, AdPosition position)
    {
        var share = size.Width > 0 ? Math.Min((float)size.Height / size.Width, MaxBannerShare) : MaxBannerShare;
        var height = MathF.Round(area.Width * share);
        var y = position == AdPosition.Top ? area.Y : area.Y + area.Height - height;
        return new Rectangle(area.X, y, area.Width, height);
    }

    /// <summary>The player's pointer and keys, after the frame's tick.</summary>
    public void Update(AdNetwork network, WindowInput input, Rectangle area)
    {
        var down = input.PointerDown;
        var pressed = down && !_pointerWasDown;
        var released = !down && _pointerWasDown;
        _pointerWasDown = down;
        var at = input.PointerPosition;

        if (network.Presentation is { } shown)
        {
            _pressOnBanner = false;
            var close = CloseControl(area);
            if (pressed) _pressOnClose = CheckCollisionPointRec(at, close);
            if (released && _pressOnClose && CheckCollisionPointRec(at, close)) shown.Close();
            else if (IsKeyReleased(KeyboardKey.Escape)) shown.Close();
            if (released) _pressOnClose = false;
            return;
        }
        _pressOnClose = false;
        if (network.BannerOnScreen is not { } banner) return;
        var strip = BannerStrip(area, banner.Size, banner.Position);
        if (pressed) _pressOnBanner = CheckCollisionPointRec(at, strip);
        if (released && _pressOnBanner && CheckCollisionPointRec(at, strip)) banner.Click();
        if (released) _pressOnBanner = false;
    }

    public void Draw(TextRenderer text, Rectangle area, AdNetwork network)
    {
        if (network.BannerOnScreen is { } banner) DrawBanner(text, area, banner);
        if (network.Presentation is { } shown) DrawFullScreen(text, area, shown);
    }

    private void DrawBanner(TextRenderer text, Rectangle area, BannerView banner)
    {
        var strip = BannerStrip(area, banner.Size, banner.Position);
        var s = area.Width / Design;
        DrawRectangleRec(strip, BannerBack);
        var edgeY = banner.Position == AdPosition.Top ? strip.Y + strip.Height - 1f : strip.Y;
        DrawRectangleRec(new Rectangle(strip.X, edgeY, strip.Width, MathF.Max(1f, s)), BannerEdge);
        var badgeHeight = MathF.Min(strip.Height * 0.5f, 22f * s);
        var badge = DrawBadge(text, new Vector2(strip.X + 8f * s, strip.Y + (strip.Height - badgeHeight) / 2f), badgeHeight);
        if (!ReferenceEquals(banner, _labelledBanner))
        {
            _labelledBanner = banner;
            _bannerSize = $"{banner.Size.Width} x {banner.Size.Height}";
        }
        var centre = new Vector2(badge.X + badge.Width + (strip.X + strip.Width - badge.X - badge.Width) / 2f, strip.Y + strip.Height / 2f);
        text.DrawText("Test banner ad", centre - new Vector2(0f, 8f * s), 18f * s, BannerInk, TextAlign.Centre);
        text.DrawText(_bannerSize, centre + new Vector2(0f, 11f * s), 12f * s, BannerInk, TextAlign.Centre);
    }

    private static void DrawFullScreen(TextRenderer text, Rectangle area, AdPresentation shown)
    {
        var s = area.Width / Design;
        DrawRectangleRec(area, Backdrop);
        DrawBadge(text, new Vector2(area.X + Margin * s, area.Y + Margin * s), 30f * s);

        // The "creative": a card with what kind of ad this is.
        var card = new Rectangle(area.X + 40f * s, area.Y + area.Height * 0.25f, area.Width - 80f * s, area.Height * 0.4f);
        DrawRectangleRounded(card, 0.08f, 8, Card);
        var title = shown.Kind switch
        {
            AdKind.Rewarded => "Test rewarded video",
            AdKind.RewardedInterstitial => "Test rewarded interstitial",
            _ => "Test interstitial",
        };
        var middle = new Vector2(card.X + card.Width / 2f, card.Y + card.Height / 2f);
        text.DrawText(title, middle - new Vector2(0f, 24f * s), 30f * s, Ink, TextAlign.Centre);
        text.DrawText("This is a test ad from the simulated network.", middle + new Vector2(0f, 22f * s), 15f * s, DimInk, TextAlign.Centre);

        if (shown.GrantsReward) DrawProgress(text, area, shown, s);
        DrawClose(area);
    }

    private static void DrawProgress(TextRenderer text, Rectangle area, AdPresentation shown, float s)
    {
        var bar = new Rectangle(area.X + 40f * s, area.Y + area.Height * 0.78f, area.Width - 80f * s, 14f * s);
        DrawRectangleRec(bar, BarBack);
        DrawRectangleRec(new Rectangle(bar.X, bar.Y, MathF.Round(bar.Width * shown.Progress), bar.Height), BarFill);
        var label = shown.RewardGranted ? "Reward granted: close the ad" : RewardIn(shown.LengthSeconds - shown.ElapsedSeconds);
        text.DrawText(label, new Vector2(bar.X + bar.Width / 2f, bar.Y + bar.Height + 22f * s), 17f * s, Ink, TextAlign.Centre);
    }

    private static string RewardIn(double secondsLeft)
    {
        var whole = (int)Math.Clamp(Math.Ceiling(secondsLeft), 0, SecondsLeft.Length - 1);
        return SecondsLeft[whole] ??= $"Reward in {whole} s";
    }

    private static void DrawClose(Rectangle area)
    {
        var close = CloseControl(area);
        var centre = new Vector2(close.X + close.Width / 2f, close.Y + close.Height / 2f);
        DrawCircleV(centre, close.Width / 2f, CloseBack);
        var arm = close.Width * 0.22f;
        var thick = MathF.Max(2f, close.Width * 0.08f);
        DrawLineEx(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), thick, Color.White);
        DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thick, Color.White);
    }

    /// <summary>The "Test Ad" mark; returns where it went.</summary>
    private static Rectangle DrawBadge(TextRenderer text, Vector2 topLeft, float height)
    {
        var size = height * 0.62f;
        var width = text.MeasureText("Test Ad", size).X + height * 0.6f;
        var badge = new Rectangle(topLeft.X, topLeft.Y, width, height);
        DrawRectangleRec(badge, Badge);
        text.DrawText("Test Ad", new Vector2(badge.X + badge.Width / 2f, badge.Y + badge.Height / 2f), size, BadgeInk, TextAlign.Centre);
        return badge;
    }
}
