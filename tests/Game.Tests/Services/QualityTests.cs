using System.Globalization;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Services;

/// <summary>
/// The quality manager in a small scene (two lights, the counter, the manager and its label) on
/// the game's real services, on a phone-sized content area. The rate is scripted: the counter's
/// interval never ends, so the test writes <see cref="FPSCounter.FPS"/> before each check.
/// </summary>
public sealed class QualityTests
{
    private const int Width = 1080;
    private const int Height = 2340;

    private sealed class Rig : IDisposable
    {
        public Rig(int? stored, Action<Scene>? more = null, IReadOnlyList<QualityLevel>? levels = null, int? held = null)
        {
            QualityManager.HeldIndex = held;
            var catalog = new SceneCatalog().Add(new DelegateSceneBuilder("quality", scene =>
            {
                Sun = scene.CreateObject("Sun").AddComponent(new DirectionalLight { Shadows = LightShadows.Soft });
                Lamp = scene.CreateObject("Lamp").AddComponent(new DirectionalLight { Shadows = LightShadows.Soft });
                var holder = scene.CreateObject("Quality");
                Counter = holder.AddComponent(new FPSCounter { updateInterval = 1e9f });
                Label = scene.CreateObject("Label").AddComponent<UILabel>();
                Manager = holder.AddComponent(new QualityManager { qualityUIText = Label });
                more?.Invoke(scene);
            }));
            Game = new GameFixture(catalog);
            if (levels is not null) Game.Engine.Services.Add(new QualitySettings(levels));
            if (stored is { } index) Store.SetInt(QualityManager.QualityIndexKey, index);
            Game.Engine.Viewport = Viewport.Whole(Width, Height);
            Game.Load(0);
            StartVersion = Settings.Version;
            Game.Frames(1);
        }

        public GameFixture Game { get; }
        /// <summary>
        /// The scene builder fills these properties during Game.Load, so they are null until then.
        /// </summary>
        public DirectionalLight Sun { get; private set; } = null!;
        public DirectionalLight Lamp { get; private set; } = null!;
        public FPSCounter Counter { get; private set; } = null!;
        public QualityManager Manager { get; private set; } = null!;
        public UILabel Label { get; private set; } = null!;
        public int StartVersion { get; }
        public SettingsStore Store => Game.Service<SettingsStore>();
        public QualitySettings Settings => Game.Service<QualitySettings>();

        /// <summary>The counter reads <paramref name="fps"/> when the next check comes, 5 s on.</summary>
        public void Check(float fps)
        {
            Counter.FPS = fps;
            // One call advances exactly one check interval, so successive calls stay in step with
            // the manager and each brings one check.
            Game.Seconds(QualityManager.CheckSeconds);
        }

        /// <summary>
        /// Null means that the key is absent, which keeps "never stored" apart from a stored 0.
        /// </summary>
        public int? StoredIndex => Store.HasKey(QualityManager.QualityIndexKey) ? Store.GetInt(QualityManager.QualityIndexKey) : null;

        public void Dispose()
        {
            QualityManager.HeldIndex = null;
            Game.Dispose();
        }
    }

    private static float[] Rates(string list) => [.. list.Split(' ').Select(r => float.Parse(r, CultureInfo.InvariantCulture))];

    [Theory]
    // first launch, good rate: stays at 5, stored at the first check
    [InlineData(null, "60 60", "5 5")]
    [InlineData(null, "27.99 27.99 27.99 27.99 27.99 27.99 27.99", "4 3 2 1 0 0 0")]
    // exactly the minimum counts as good
    [InlineData(0, "28 28 28 28 28 28 28", "1 2 3 4 5 5 5")]
    [InlineData(3, "20 60 20 20 60", "2 3 2 1 2")]
    // a stored index outside 0 to 5 is brought into range when read
    [InlineData(9, "20", "4")]
    [InlineData(-4, "60", "1")]
    public void The_index_steps_down_under_the_minimum_and_up_otherwise_between_0_and_5(int? stored, string rates, string indices)
    {
        using var rig = new Rig(stored);
        var expected = indices.Split(' ').Select(int.Parse).ToArray();
        var seen = new List<(int Index, string Label, int? Stored)>();

        foreach (var rate in Rates(rates))
        {
            rig.Check(rate);
            seen.Add((rig.Manager.QualityIndex, rig.Label.Text, rig.StoredIndex));
        }

        // The label and the stored value must follow the index at every check, not only at the
        // last. A stored 9 is read as 5, so one low rate gives 4; a stored -4 is read as 0, so one
        // good rate gives 1.
        Assert.Equal(expected.Select(i => (i, i.ToString(CultureInfo.InvariantCulture), (int?)i)), seen);
    }

    [Theory]
    [InlineData(6, null, "5 5 4 5")]
    [InlineData(4, null, "3 3 2 3")]
    [InlineData(4, 5, "3 3 2 3")] // an index the platform has no level for is brought into range
    [InlineData(2, null, "1 1 0 1")]
    public void The_top_index_is_the_platforms_highest_level_whatever_their_number(int levelCount, int? stored, string indices)
    {
        using var rig = new Rig(stored, levels: [.. QualitySettings.DefaultLevels.Take(levelCount)]);
        var seen = new List<int> { int.Parse(rig.Label.Text, CultureInfo.InvariantCulture) };

        foreach (var rate in Rates("60 20 60"))
        {
            rig.Check(rate);
            seen.Add(rig.Manager.QualityIndex);
        }

        Assert.Equal(indices, string.Join(' ', seen));
        Assert.Equal((levelCount - 1, levelCount - 1), (rig.Settings.Level, rig.StoredIndex));
    }

    /// <summary>
    /// The stored index's recipe is in effect from the first frame, over the platform level of
    /// its number, as a step to it would apply it; nothing is written until a check.
    /// </summary>
    [Theory]
    [InlineData(null, "5: level 5, VeryHigh, aa 8, lights Soft Soft, none | scale 1, ss 2, edges False, shadows True")]
    [InlineData(0, "0: level 0, Low, aa 0, lights None None, 540x1170 full | scale 0.5, ss 1, edges False, shadows False")]
    [InlineData(1, "1: level 1, Low, aa 0, lights None None, 1080x2340 full | scale 1, ss 1, edges False, shadows False")]
    [InlineData(2, "2: level 2, Low, aa 0, lights None None, none | scale 1, ss 1, edges False, shadows False")]
    [InlineData(3, "3: level 3, High, aa 2, lights Hard Hard, none | scale 1, ss 1, edges True, shadows True")]
    [InlineData(4, "4: level 4, VeryHigh, aa 6, lights Hard Hard, none | scale 1, ss 2, edges False, shadows True")]
    [InlineData(5, "5: level 5, VeryHigh, aa 8, lights Soft Soft, none | scale 1, ss 2, edges False, shadows True")]
    public void At_start_the_stored_index_is_applied_and_shown_but_not_stored_and_the_frame_rate_aimed_at_is_60(int? stored, string expected)
    {
        using var rig = new Rig(stored);

        Assert.Equal(expected, Describe(rig));
        Assert.Equal(rig.Manager.QualityIndex.ToString(CultureInfo.InvariantCulture), rig.Label.Text);
        Assert.Equal(stored, rig.StoredIndex);
        Assert.Equal(60, rig.Settings.TargetFrameRate);
    }

    /// <summary>
    /// A held index applies at start just what a stored one applies, and then stays whatever
    /// the rate: no check comes, so a zero minimum does not raise it nor a slow rate lower it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_held_index_is_applied_at_start_and_never_moves_nor_is_stored(int held)
    {
        string started;
        using (var plain = new Rig(held)) started = Describe(plain);

        foreach (var (minimum, rate) in new[] { (0, 60f), (28, 5f) })
        {
            using var rig = new Rig(held == 2 ? 4 : 2, held: held);
            rig.Manager.MIN_FPS = minimum;
            Assert.Equal(started, Describe(rig));
            Assert.Equal(held.ToString(CultureInfo.InvariantCulture), rig.Label.Text);
            var (version, stored) = (rig.Settings.Version, rig.StoredIndex);

            for (var i = 0; i < 6; i++) rig.Check(rate);

            Assert.Equal((held, version, stored), (rig.Manager.QualityIndex, rig.Settings.Version, rig.StoredIndex));
        }
    }

    /// <summary>The engine opens at the stored index's platform level, before any scene: the loading screen draws as the game scene will.</summary>
    [Theory]
    [InlineData(null, true, null, 5)]
    [InlineData(2, true, null, 2)]
    [InlineData(0, true, null, 0)]
    [InlineData(17, true, null, 5)]
    [InlineData(2, false, null, 5)] // a folder the game scene will wipe: it applies 5
    [InlineData(2, true, 4, 4)]
    public void The_engine_opens_at_the_level_of_the_stored_or_held_index(int? stored, bool marked, int? held, int level)
    {
        var folder = Directory.CreateTempSubdirectory("featherdrop-quality-");
        try
        {
            using (var store = new SettingsStore(folder.FullName, new Featherdrop.Platform.Logging.Log()))
            {
                if (stored is { } index) store.SetInt(QualityManager.QualityIndexKey, index);
                if (marked) store.SetInt("resetoldversion", 0);
            }
            QualityManager.HeldIndex = held;
            using var game = new GameFixture(new SceneCatalog(), dataFolder: folder);
            Assert.Equal(level, game.Service<QualitySettings>().Level);
        }
        finally
        {
            QualityManager.HeldIndex = null;
            folder.Delete(recursive: true);
        }
    }

    /// <summary>From the engine's making through the game scene's first frames the level stays the stored index's.</summary>
    [Theory]
    [InlineData(null, 5)]
    [InlineData(2, 2)]
    public void In_the_game_the_level_does_not_jump_when_the_quality_manager_starts(int? stored, int index)
    {
        var folder = Directory.CreateTempSubdirectory("featherdrop-quality-");
        try
        {
            using (var store = new SettingsStore(folder.FullName, new Featherdrop.Platform.Logging.Log()))
            {
                if (stored is { } i) store.SetInt(QualityManager.QualityIndexKey, i);
                store.SetInt("resetoldversion", 0);
            }
            using var game = new GameFixture(FeatherdropScenes.CreateCatalog(), dataFolder: folder);
            var quality = game.Service<QualitySettings>();
            var levels = new List<int> { quality.Level };
            game.Load(1);
            for (var frame = 0; frame < 3; frame++)
            {
                game.Frames(1);
                levels.Add(quality.Level);
            }

            Assert.All(levels, level => Assert.Equal(index, level));
            Assert.Equal(index, Singleton<QualityManager>.Instance!.QualityIndex);
            Assert.Equal(stored, game.Service<SettingsStore>().HasKey(QualityManager.QualityIndexKey) ? game.Service<SettingsStore>().GetInt(QualityManager.QualityIndexKey) : null);
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public void At_0_a_low_rate_changes_and_stores_nothing()
    {
        using var rig = new Rig(0);
        // The version is taken after the start, so only the two checks below could move it.
        var version = rig.Settings.Version;

        rig.Check(10f);
        rig.Check(10f);

        Assert.Equal(0, rig.Manager.QualityIndex);
        Assert.Equal(version, rig.Settings.Version);
        Assert.Equal(0, rig.StoredIndex); // what was stored before, untouched
    }

    [Fact]
    public void While_the_game_is_paused_no_check_comes()
    {
        using var rig = new Rig(5);
        rig.Counter.FPS = 5f;
        rig.Game.Engine.Clock.TimeScale = 0f;
        // Thirty seconds would hold six checks, enough to bring 5 down to 0, but at time scale 0
        // none of them comes.
        rig.Game.Seconds(30f);
        Assert.Equal(5, rig.Manager.QualityIndex);

        rig.Game.Engine.Clock.TimeScale = 1f;
        rig.Game.Seconds(QualityManager.CheckSeconds);
        // One interval after the pause brings a single step, from 5 to 4, so the paused time is
        // not made up for.
        Assert.Equal(4, rig.Manager.QualityIndex);
    }

    /// <summary>
    /// What each index applies, read back as the quality settings hold it (level, shadow map,
    /// samples, both lights, asked resolution) and as the window host draws it (scale of the
    /// content area, supersampling, edge smoothing, shadows).
    /// </summary>
    [Theory]
    [InlineData(1, 20f, "0: level 0, Low, aa 0, lights None None, 540x1170 full | scale 0.5, ss 1, edges False, shadows False")]
    [InlineData(2, 20f, "1: level 1, Low, aa 0, lights None None, 1080x2340 full | scale 1, ss 1, edges False, shadows False")]
    [InlineData(1, 60f, "2: level 2, Low, aa 0, lights None None, 1080x2340 full | scale 1, ss 1, edges False, shadows False")]
    [InlineData(2, 60f, "3: level 3, High, aa 2, lights Hard Hard, none | scale 1, ss 1, edges True, shadows True")]
    [InlineData(3, 60f, "4: level 4, VeryHigh, aa 6, lights Hard Hard, none | scale 1, ss 2, edges False, shadows True")]
    // 5 leaves the lights as 4 set them
    [InlineData(4, 60f, "5: level 5, VeryHigh, aa 8, lights Hard Hard, none | scale 1, ss 2, edges False, shadows True")]
    [InlineData(3, 20f, "2: level 2, Low, aa 0, lights None None, none | scale 1, ss 1, edges False, shadows False")]
    public void Each_index_applies_its_recipe_on_top_of_the_platform_level(int from, float rate, string expected)
    {
        using var rig = new Rig(from);

        // The single check moves one step from the stored index, so each recipe is reached by a
        // real change: 1 with a rate of 20 applies index 0, and 1 with 60 applies index 2.
        rig.Check(rate);

        Assert.Equal(expected, Describe(rig));
    }

    /// <summary>
    /// What each index draws as the game applies it at start, in the cheapest form of its recipe
    /// row: 0 to 2 without shadows or smoothing, 3 hard shadows from the high map with edge
    /// smoothing, 4 supersampling with hard shadows from level 4's map, 5 level 5's own values.
    /// </summary>
    [Theory]
    [InlineData(0, "scale 0.5 ss 1, edges False, Low vertex, shadows off")]
    [InlineData(1, "scale 1 ss 1, edges False, Medium vertex, shadows off")]
    [InlineData(2, "scale 1 ss 1, edges False, High pixel, shadows off")]
    [InlineData(3, "scale 1 ss 1, edges True, High pixel, shadows 1024 x1 to 24")]
    [InlineData(4, "scale 1 ss 2, edges False, High pixel, shadows 2048 x1 to 28")]
    [InlineData(5, "scale 1 ss 2, edges False, VeryHigh pixel, shadows 2048 x9 to 34")]
    public void Each_index_draws_its_recipe_in_its_cheapest_form(int index, string expected)
    {
        using var rig = new Rig(index);
        Assert.Equal(expected, Knobs(rig));
    }

    /// <summary>
    /// The ladder a player moves on, from a first launch down to 0 and back up to 5: every step
    /// down draws nothing the index above did not and less of something, so it costs less.
    /// </summary>
    [Fact]
    public void Every_step_down_the_ladder_draws_less_and_every_step_up_more()
    {
        using var rig = new Rig(null);
        var walk = new List<(int Index, int[] Cost)> { (rig.Manager.QualityIndex, Cost(rig)) };
        foreach (var rate in Enumerable.Repeat(10f, 5).Concat(Enumerable.Repeat(60f, 5)))
        {
            rig.Check(rate);
            walk.Add((rig.Manager.QualityIndex, Cost(rig)));
        }

        Assert.Equal([5, 4, 3, 2, 1, 0, 1, 2, 3, 4, 5], walk.Select(w => w.Index));
        foreach (var (from, to) in walk.Zip(walk.Skip(1)))
        {
            var (cheap, dear) = to.Index < from.Index ? (to.Cost, from.Cost) : (from.Cost, to.Cost);
            var step = $"{from.Index} to {to.Index}: {string.Join(',', from.Cost)} to {string.Join(',', to.Cost)}";
            Assert.True(cheap.Zip(dear).All(p => p.First <= p.Second), $"dearer somewhere at the lower index, {step}");
            Assert.True(cheap.Zip(dear).Any(p => p.First < p.Second), $"the same drawing at both indices, {step}");
        }
    }

    [Fact]
    public void Down_to_0_halves_the_content_area_and_the_next_good_check_restores_the_size_at_start()
    {
        using var rig = new Rig(1);

        rig.Check(20f);
        // Half of 1080 by 2340 is 540 by 1170, and 540 over the full width of 1080 gives the scale
        // of 0.5.
        Assert.Equal((540, 1170, 0.5f), (rig.Settings.ResolutionWidth, rig.Settings.ResolutionHeight, Render(rig).ResolutionScale));
        rig.Check(60f);
        // Index 1 asks for the full size outright, which is what undoes the halving left by index
        // 0.
        Assert.Equal((Width, Height, 1f), (rig.Settings.ResolutionWidth, rig.Settings.ResolutionHeight, Render(rig).ResolutionScale));
        Assert.Equal(1, rig.StoredIndex);
    }

    [Fact]
    public void Lights_made_after_a_change_keep_their_own_shadows()
    {
        using var rig = new Rig(1);
        rig.Check(60f); // to 2: lights off
        // The shadows are set on the lights present when the index changes, and not again on later
        // frames, so this light stays soft while the first one stays off.
        var late = rig.Game.Scene.CreateObject("Late").AddComponent(new DirectionalLight { Shadows = LightShadows.Soft });
        rig.Game.Frames(1);

        Assert.Equal((LightShadows.None, LightShadows.Soft), (rig.Sun.Shadows, late.Shadows));
    }

    /// <summary>
    /// Maps the settings for the same content area that the Rig gave the engine; with another size
    /// the resolution scale would come out differently.
    /// </summary>
    private static RenderQuality Render(Rig rig) => QualityMapping.ToRenderQuality(rig.Settings, Width, Height);

    /// <summary>The drawing knobs with the lights' own shadow type taken in: a hard light filters nothing.</summary>
    private static (RenderQuality Q, bool Shadows, int Samples) Drawn(Rig rig)
    {
        var q = Render(rig);
        var shadows = q.Shadows && rig.Sun.Shadows != LightShadows.None;
        return (q, shadows, !shadows ? 0 : rig.Sun.Shadows == LightShadows.Hard ? 1 : q.ShadowSamples);
    }

    private static string Knobs(Rig rig)
    {
        var (q, shadows, samples) = Drawn(rig);
        var cast = shadows ? string.Create(CultureInfo.InvariantCulture, $"shadows {q.ShadowMapSize} x{samples} to {q.ShadowDistance}") : "shadows off";
        return string.Create(CultureInfo.InvariantCulture,
            $"scale {q.ResolutionScale} ss {q.Supersampling}, edges {q.EdgeSmoothing}, {q.Detail} {(q.PixelLighting ? "pixel" : "vertex")}, {cast}");
    }

    /// <summary>Each knob as a number that grows with what it costs.</summary>
    private static int[] Cost(Rig rig)
    {
        var (q, shadows, samples) = Drawn(rig);
        var pixels = q.ResolutionScale * q.Supersampling;
        return [(int)(pixels * pixels * 100), q.EdgeSmoothing || q.Supersampling > 1 ? 1 : 0, (int)q.Detail, q.PixelLighting ? 1 : 0,
            shadows ? 1 : 0, shadows ? q.ShadowMapSize : 0, samples, shadows ? (int)q.ShadowDistance : 0];
    }

    private static string Describe(Rig rig)
    {
        var s = rig.Settings;
        var r = Render(rig);
        // A size is printed only if one has been asked for, so "none" tells an untouched
        // resolution from one set to the full size.
        var resolution = s.HasResolution ? $"{s.ResolutionWidth}x{s.ResolutionHeight}{(s.FullScreen ? " full" : "")}" : "none";
        // The invariant culture keeps the decimal point in "scale 0.5", which the expected strings
        // rely on whatever the machine's language.
        return string.Create(CultureInfo.InvariantCulture,
            $"{rig.Manager.QualityIndex}: level {s.Level}, {s.ShadowResolution}, aa {s.AntiAliasing}, lights {rig.Sun.Shadows} {rig.Lamp.Shadows}, {resolution}"
            + $" | scale {r.ResolutionScale}, ss {r.Supersampling}, edges {r.EdgeSmoothing}, shadows {r.Shadows}");
    }
}
