namespace Velmor.Util.Ab;

/// <summary>
/// Everything the game registers with the engine before its first bundle is read: the readers of the
/// bundles' settings assets and the builders their templates name. Called, explicitly, by the bundle
/// registry's first use (<see cref="AssetBundleManager"/>) and by <see cref="Velmor.Common.GameScenes.Register"/>,
/// which every way into the game passes; a second call does nothing.
/// </summary>
internal static class BundleReadersRegistration
{
    static readonly object gate = new();
    static bool registered;

    internal static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            CharacterSettingsReaders.Register();
            ResourceCatalogueContent.RegisterReaders();
            BundleTemplateBuilders.Register();
            Velmor.Main.Farm.FarmBundleBuilders.Register();
            Velmor.Main.Farm.FarmTemplates.Register();
            Velmor.Popup.Open.OpenTemplates.RegisterBundleBuilders();
            Velmor.Popup.Production.ProductionTemplates.RegisterBundleBuilder();
            registered = true;
        }
    }
}
