using Featherdrop.Platform.Scenes;

/// <summary>
/// Base of a scene component the game wants exactly one of, reached through <see cref="Instance"/>:
/// on first use it is found in the loaded scene, or made on a new object when there is none.
/// Once an instance whose object carries <see cref="HideFlags.DontSave"/> is destroyed the
/// application is taken to be quitting, and nothing is handed out or made again.
/// </summary>
/// <remarks>
/// The statics exist once per <typeparamref name="T"/>. An instance counts as empty once destroyed,
/// and also when it belongs to another engine than the one running on this thread: a game process
/// has one engine, tests run several one after another and must not see each other's.
/// </remarks>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    // The instance whose own destroy moment is running: it still counts as there, as the
    // object is gone only after its components have heard of it.
    [ThreadStatic] private static T? s_destroying;

    public static T? Instance
    {
        get
        {
            var engine = Engine.Current;
            if (applicationIsQuitting)
            {
                engine?.Log.Warning("[Singleton] Instance '" + typeof(T).FullName +
                    "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (IsEmpty(_instance, engine))
                {
                    var scene = engine?.CurrentScene;
                    if (scene is null || scene.IsUnloaded) return null;
                    _instance = scene.FindComponent<T>();
                    var all = new List<T>();
                    scene.FindComponents(all);
                    if (all.Count >= 2)
                    {
                        engine!.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }
                    if (_instance is null)
                    {
                        var singleton = scene.CreateObject("");
                        _instance = singleton.AddComponent(new T());
                        singleton.Name = "(singleton) " + typeof(T).FullName;
                        engine!.Log.Info("[Singleton] An instance of " + typeof(T).FullName +
                            " is needed in the scene, so '" + singleton + "' was created.");
                    }
                }
                return _instance;
            }
        }
    }

    private static bool IsEmpty(T? c, Engine? engine)
    {
        if (c is null) return true;
        if (c.IsDestroyed && !ReferenceEquals(c, s_destroying)) return true;
        return !c.HasOwner || c.Owner.Scene is not { } scene || !ReferenceEquals(scene.Engine, engine);
    }

    private static bool IsDontDestroyOnLoad() =>
        !IsEmpty(_instance, _instance?.Owner.Scene?.Engine)
        && (_instance!.Owner.HideFlags & HideFlags.DontSave) == HideFlags.DontSave;

    protected override void OnDestroyed()
    {
        s_destroying = this as T;
        try
        {
            if (IsDontDestroyOnLoad()) applicationIsQuitting = true;
        }
        finally { s_destroying = null; }
    }
}
