namespace Glintwork.Core;

/// <summary>
/// A component that registers itself as the single instance of its concrete class when created.
/// The slot belongs to the running engine (so parallel tests don't share it); the last created wins.
/// Once the instance is destroyed, <see cref="Instance"/> answers null, so <c>Instance?.</c> never calls
/// into a destroyed screen.
/// </summary>
public abstract class YaSingleMono<T> : Behaviour where T : YaSingleMono<T>
{
    /// <summary>The live instance in the ambient engine, else null.</summary>
    public static T? Instance => Platform.Engine.HasCurrent ? Platform.Engine.Current.SingletonOf<T>() : null;

    /// <summary>The live instance in <paramref name="engine"/>, else null.</summary>
    public static T? In(Engine engine) => engine.SingletonOf<T>();

    /// <summary>The creation handler: registers this component as <typeparamref name="T"/>'s instance.</summary>
    protected override void Awake() => Engine.Singletons[typeof(T)] = (T)this;
}

/// <summary>A singleton that is also a screen, shown and hidden through its object's canvas group.</summary>
public abstract class BaseUI<T> : YaSingleMono<T> where T : BaseUI<T>
{
    CanvasGroup? mCanvasGroup;

    /// <summary>The canvas group of the screen's own object, fetched again if the cached one was destroyed.</summary>
    public CanvasGroup? MCanvasGroup
    {
        get
        {
            if (mCanvasGroup == null) mCanvasGroup = GetComponent<CanvasGroup>();
            return mCanvasGroup;
        }
    }

    public virtual void Show()
    {
        var g = MCanvasGroup ?? throw new InvalidOperationException($"Screen '{Name}' has no canvas group.");
        g.Alpha = 1f;
        g.BlocksRaycasts = true;
    }

    public virtual void Hide()
    {
        var g = MCanvasGroup ?? throw new InvalidOperationException($"Screen '{Name}' has no canvas group.");
        g.Alpha = 0f;
        g.BlocksRaycasts = false;
    }
}
