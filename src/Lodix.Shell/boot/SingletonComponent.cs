using Lodix.Engine.Core;

/// <summary>
/// A component with one instance: <see cref="Instance"/> creates an object named after the type and adds the
/// component on first use (and again once that object was destroyed); <see cref="GetInstance"/> never creates.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>, new()
{
    private static T? s_instance;

    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(s_instance)) return s_instance;
            var go = new GameObject(typeof(T).Name);
            s_instance = go.AddComponent<T>();
            return s_instance;
        }
    }

    public static T? GetInstance() => EngineObject.IsAlive(s_instance) ? s_instance : null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
