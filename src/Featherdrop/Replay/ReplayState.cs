using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Replay;

/// <summary>What a replay compares with its recording: a small checksum of the game after each frame, and the end state.</summary>
internal static class ReplayState
{
    /// <summary>
    /// 16 bits of a hash over the clock, the scene, its object count, the physics steps, the ads
    /// shown, and the run: coins, level, lives, poo, the bird's place and state. A run that goes
    /// another way shows in one of them at once, and stays different.
    /// </summary>
    public static ushort Checksum(Engine engine)
    {
        var h = 14695981039346656037UL;
        Mix(ref h, engine.Clock.GameTicks);
        Mix(ref h, engine.Clock.PhysicsStepCount);
        if (engine.CurrentScene is { } scene)
        {
            Mix(ref h, scene.Index);
            Mix(ref h, scene.ObjectCount);
        }
        if (engine.Services.TryGet<AdNetwork>(out var ads))
        {
            Mix(ref h, ads.ShownCount);
            Mix(ref h, ads.RewardCount);
        }
        if (Live() is { } gm)
        {
            Mix(ref h, gm.coins);
            Mix(ref h, gm.level);
            Mix(ref h, gm.LevelComplete ? 1 : 0);
            if (gm.Player.GetComponent<PlayerControl>() is { } player)
            {
                Mix(ref h, player.lives);
                Mix(ref h, player.poo);
                Mix(ref h, (player.dead ? 1 : 0) | (player.gameStart ? 2 : 0));
                var at = gm.Player.Transform.Position;
                Mix(ref h, BitConverter.SingleToInt32Bits(at.X));
                Mix(ref h, BitConverter.SingleToInt32Bits(at.Y));
            }
        }
        return (ushort)(h ^ (h >> 16) ^ (h >> 32) ^ (h >> 48));
    }

    /// <summary>The end state: coins, level and lives of the run (-1 where no game scene is loaded), its distance so far.</summary>
    public static ReplayEnd End(Engine engine, long frames, long attemptStart)
    {
        var gm = Live();
        var player = gm?.Player.GetComponent<PlayerControl>();
        var record = gm?.Player.GetComponent<RunRecord>();
        return new ReplayEnd(frames, gm?.coins ?? -1, gm?.level ?? -1, player?.lives ?? -1, record?.Distance ?? 0, attemptStart);
    }

    /// <summary>The game scene's manager, when one is loaded and alive.</summary>
    public static GameManager? Live() =>
        GameManager.Instance is { IsDestroyed: false } gm && gm.HasOwner && gm.Owner.Scene is { IsUnloaded: false } ? gm : null;

    /// <summary>An attempt under way: the bird has started and is neither dead nor at the level's end.</summary>
    public static bool InAttempt(GameManager? gm) =>
        gm is not null && gm.Player.GetComponent<PlayerControl>() is { gameStart: true, dead: false } && !gm.LevelComplete;

    private static void Mix(ref ulong h, long value)
    {
        for (var i = 0; i < 8; i++)
        {
            h = (h ^ (byte)value) * 1099511628211UL;
            value >>= 8;
        }
    }
}
