/*
 * Registers the list components under their class names when the module is loaded, so that a
 * lookup by string finds them from the start; another component meant for such lookups needs its
 * own line here.
 */
using System.Runtime.CompilerServices;

/// <summary>Makes the list components nameable by string for the scripts (<see cref="UIComponent.GetComponent(string, string)"/>).</summary>
internal static class ListTypes
{
#pragma warning disable CA2255 // the names must be known before the first script asks for them
    [ModuleInitializer]
    internal static void Init()
    {
        UIComponentTypes.Register("LoopListView", typeof(LoopListView));
        UIComponentTypes.Register("LoopListViewItem", typeof(LoopListViewItem));
        UIComponentTypes.Register("LoopListViewSub", typeof(LoopListViewSub));
        UIComponentTypes.Register("LoopQueueView", typeof(LoopQueueView));
        UIComponentTypes.Register("LevelButtonScrollRect", typeof(LevelButtonScrollRect));
    }
#pragma warning restore CA2255
}
