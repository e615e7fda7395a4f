namespace Orrivale.Game;

/// <summary>
/// Base of the long-lived managers (player state, indicator, sound, ...): one instance of each per game run,
/// kept across every screen change by the run's <see cref="Managers"/>.
/// </summary>
public abstract class VxSingleton
{
    /// <summary>The registry that holds this manager; set before <see cref="OnCreated"/> runs.</summary>
    public Managers? Registry { get; internal set; }

    /// <summary>Runs once, when the registry takes this instance as the one of its type.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Does nothing: <c>managers.Instance&lt;T&gt;().Touch()</c> just makes sure T exists.</summary>
    public void Touch() { }
}

/// <summary>
/// The long-lived managers of one game run, one instance per type, made on first use. A plain object rather
/// than process-wide statics, so each test and each of the tools' parallel games builds its own.
/// <code>
/// var managers = new Managers();
/// managers.Register(m => new GameData(store, country, log));
/// var data = managers.Instance&lt;GameData&gt;();   // made now, the same object from here on
/// </code>
/// Types without a registered factory are made with their parameterless constructor. Disposing the
/// registry (the game quits) disposes the managers that are disposable, newest first.
/// </summary>
public sealed class Managers : IDisposable
{
    private readonly Dictionary<Type, object> _instances = new();
    private readonly Dictionary<Type, Func<Managers, object>> _factories = new();
    private readonly List<object> _order = new();
    private readonly HashSet<Type> _making = new();

    /// <summary>Called after each manager is made, in creation order.</summary>
    public event Action<object>? Created;

    /// <summary>Every manager so far, oldest first.</summary>
    public IReadOnlyList<object> InCreationOrder => _order;

    /// <summary>How to make T when it is first asked for. Registering after T exists changes nothing for this run.</summary>
    public Managers Register<T>(Func<Managers, T> factory) where T : class
    {
        _factories[typeof(T)] = m => factory(m);
        return this;
    }

    /// <summary>The one T of this run, made now if there is none yet.</summary>
    public T Instance<T>() where T : class
    {
        if (_instances.TryGetValue(typeof(T), out var existing)) return (T)existing;
        if (!_making.Add(typeof(T)))
            throw new InvalidOperationException($"{typeof(T).Name} asks for itself while it is being made");
        try
        {
            T made;
            if (_factories.TryGetValue(typeof(T), out var factory)) made = (T)factory(this);
            else if (typeof(T).GetConstructor(Type.EmptyTypes) != null) made = (T)Activator.CreateInstance(typeof(T))!;
            else throw new InvalidOperationException($"no way to make {typeof(T).Name}: register a factory for it");
            Adopt(made);
            return (T)_instances[typeof(T)];
        }
        finally
        {
            _making.Remove(typeof(T));
        }
    }

    /// <summary>The T of this run, or null when none was made yet (nothing is made).</summary>
    public T? Find<T>() where T : class => _instances.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public bool Has<T>() where T : class => _instances.ContainsKey(typeof(T));

    /// <summary>Takes an instance made elsewhere as the one of its type. Returns false, and keeps the one it
    /// has, when another is already there: the caller drops its copy (a second copy removes itself).</summary>
    public bool Adopt<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (_instances.TryGetValue(typeof(T), out var existing))
            return ReferenceEquals(existing, instance);
        _instances[typeof(T)] = instance;
        _order.Add(instance);
        if (instance is VxSingleton s)
        {
            s.Registry = this;
            s.OnCreated();
        }
        Created?.Invoke(instance);
        return true;
    }

    public void Dispose()
    {
        for (int i = _order.Count - 1; i >= 0; i--)
            (_order[i] as IDisposable)?.Dispose();
        _order.Clear();
        _instances.Clear();
    }
}
