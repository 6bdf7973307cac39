/*
 * Gives each type T one shared instance, looked up on first request and cached from then on. The
 * Instance getter searches the loaded components, takes the first match or creates an object, and
 * remembers the result. Destroying an instance sets a quitting flag that makes the getter return
 * null until a static reset clears it.
 */
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// One instance of <typeparamref name="T"/> for the whole run: found in the loaded scenes or created on
/// first request (a created one survives scene loads). Once an instance is destroyed the application
/// counts as quitting and no new one is made.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    /// <summary>
    /// Static fields of a generic class exist once per T, so each singleton type has its own
    /// instance, lock and flag.
    /// </summary>
    private static T? _instance;
    private static readonly Lock _lock = new();
    private static bool applicationIsQuitting;
    /// <summary>
    /// Scratch list for the search, used under the lock and emptied afterwards so that it keeps no
    /// components alive.
    /// </summary>
    private static readonly List<T> found = [];

    public bool DontDestroy;

    static Singleton() => EngineHost.RegisterStaticReset(() =>
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
            found.Clear();
        }
    });

    public static T? Instance
    {
        get
        {
            string typeName = typeof(T).Name;
            var engine = GameRuntime.Engine;
            if (applicationIsQuitting)
            {
                engine?.Log.Warning("[Singleton] Instance '" + typeName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                // Without a running engine there is nothing to search, so null is returned and
                // nothing is cached; a later call can still succeed.
                if (_instance is not null || engine is null) return _instance;
                found.Clear();
                engine.FindComponents(found);
                _instance = found.Count > 0 ? found[0] : null;
                int count = found.Count;
                found.Clear();
                // None found creates one, one found is used as it is, and two or more log an error
                // while the first in the list stays in use.
                if (count >= 2)
                {
                    engine.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return _instance;
                }
                if (_instance is null)
                {
                    var obj = engine.CreateObject("(singleton) " + typeName);
                    _instance = obj.AddComponent<T>();
                    obj.KeepAcrossScenes();
                    engine.Log.Info("[Singleton] An instance of " + typeName + " is needed in the scene, so '" + obj.Name + "' was created and will survive scene loads.");
                }
                else
                {
                    engine.Log.Info("[Singleton] Using instance already created: " + _instance.Owner.Name);
                }
                return _instance;
            }
        }
    }

    /// <summary>
    /// Keeps a late request during shutdown from creating a new object after the instance has gone.
    /// </summary>
    protected override void OnDestroyed() => applicationIsQuitting = true;
}
