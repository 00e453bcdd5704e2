/*
 * Returns the registered UI root while it is alive, or instantiates the StaticData template and
 * registers the result. StaticData must be registered first, which Boot and Game both do before
 * calling in.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

public static class GameInitialization
{
    /// <summary>The live UI root, made from StaticData.UI the first time (which loads or creates the save file).</summary>
    public static UI InitializeUi()
    {
        var ui = ServiceRegistry.Get<UI>();
        // The registry can still hold a root that was destroyed, so both the script and its object
        // are checked.
        if (ui is not null && !ui.IsDestroyed && !ui.GameObject.IsDestroyed) return ui;
        var staticData = ServiceRegistry.Get<StaticData>()
            ?? throw new InvalidOperationException("No StaticData is registered, so the UI root cannot be made");
        if (staticData.UI is null) throw new InvalidOperationException($"{staticData.AssetPath} names no UI root template (field UI)");
        ui = GameObject.Instantiate(staticData.UI, Vector3.Zero, Quaternion.Identity);
        ServiceRegistry.Set(ui);
        return ui;
    }

    public static void FullInit() => InitializeUi();
}
