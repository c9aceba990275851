using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// A scene component with one live instance that survives scene loads. <see cref="Instance"/>
/// finds one in the loaded scenes or makes an object named after the type to hold it; a second
/// component of the type destroys its own object as soon as it is created.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    protected static T? instance;

    public static T Instance
    {
        get
        {
            if (IsValid) return instance!;
            var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running");
            instance = engine.FindFirst<T>();
            if (instance is null)
            {
                var holder = new SceneObject(engine, typeof(T).Name);
                holder.AddComponent<T>();
                holder.SurviveSceneLoads();
            }
            return instance!;
        }
    }

    public static bool IsValid => instance is { IsAlive: true };

    protected override void OnCreate()
    {
        if (IsValid && !ReferenceEquals(instance, this))
        {
            Engine.DestroyNow(SceneObject);
            return;
        }
        instance = (T)this;
        Initialize();
        SceneObject.SurviveSceneLoads();
    }

    protected override void OnQuit() => instance = null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected virtual void Initialize() { }
}
