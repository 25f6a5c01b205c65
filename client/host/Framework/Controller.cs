/*
 * Routes named messages to handlers through one shared Controller. A name bound to a command class
 * creates a fresh command and executes it; a name with no command goes to the views that listed
 * it. Both maps are guarded by one lock, which is released before the handlers run. The singleton
 * is created on first use and dropped on a world reset, after which commands and views have to be
 * registered again.
 */
using Engine;

namespace LuaFramework;

public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}

public interface ICommand
{
    void Execute(IMessage message);
}

public interface IView
{
    void OnMessage(IMessage message);
}

public interface IController
{
    void RegisterCommand(string messageName, Type commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}

public class Message : IMessage
{
    protected string m_name;
    protected string? m_type;
    protected object? m_body;

    public Message(string name) : this(name, null, null) { }
    public Message(string name, object? body) : this(name, body, null) { }
    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;
    public virtual object? Body { get => m_body; set => m_body = value; }
    public virtual string? Type { get => m_type; set => m_type = value; }

    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body == null ? "null" : Body.ToString()) + "\nType:" + (Type ?? "null");
}

/// <summary>Maps command names to command classes, and views to the message names they listen to.</summary>
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;
    /// <summary>
    /// Volatile for the double-checked creation in Instance: a thread that skips the lock must see
    /// a fully built controller.
    /// </summary>
    protected static volatile IController? m_instance;
    protected readonly object m_syncRoot;
    protected static readonly object m_staticSyncRoot = new();

    protected Controller()
    {
        m_syncRoot = new object();
        // This is a virtual call from the constructor, so an override runs before its own class's
        // constructor body and must leave both maps set.
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    // Tested again inside the lock, since another thread may have created the
                    // controller while this one waited.
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Views are told apart by reference, so two views that compare equal still keep separate
        // lists.
        m_viewCmdMap = new Dictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    public virtual void ExecuteCommand(IMessage note)
    {
        Type? commandType = null;
        List<IView>? views = null;
        // Only the lookup happens under the lock. Matching views are copied out, so OnMessage may
        // change the registrations without breaking the enumeration of the map.
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(note.Name, out commandType))
            {
                views = new List<IView>();
                foreach (var pair in m_viewCmdMap)
                    if (pair.Value.Contains(note.Name)) views.Add(pair.Key);
            }
        }
        if (commandType != null)
        {
            // Each message gets a new command object, so instance fields of a command do not last
            // between messages. The class needs a public parameterless constructor; an object that
            // is not an ICommand is ignored.
            if (Activator.CreateInstance(commandType) is ICommand command) command.Execute(note);
        }
        if (views != null)
            foreach (var v in views) v.OnMessage(note);
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        // A second registration under the same name replaces the first.
        lock (m_syncRoot) m_commandMap[commandName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list))
            {
                list = new List<string>();
                m_viewCmdMap[view] = list;
            }
            // Repeated names are skipped: registering "A", "B" and then "B", "C" leaves A, B, C.
            // RemoveViewCommand relies on this, as it removes a single occurrence.
            foreach (var name in commandNames)
                if (!list.Contains(name)) list.Add(name);
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(commandName);
    }

    public virtual void RemoveCommand(string commandName)
    {
        lock (m_syncRoot) m_commandMap.Remove(commandName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            foreach (var name in commandNames) list.Remove(name);
        }
    }

    // A fresh world starts from a fresh command registry.
    static Controller() => Runtime.WorldReset += () => { lock (m_staticSyncRoot) m_instance = null; };
}

public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
