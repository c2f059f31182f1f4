namespace Karst.Engine.Assets;

/// <summary>The importers the engine itself provides: object templates, settings assets, pictures, fonts and sounds.</summary>
internal static class BuiltInImporters
{
    public static void RegisterAll()
    {
        AssetImporters.Register(ObjectTemplate.Extension, typeof(ObjectTemplate), ObjectTemplate.Parse);
        AssetImporters.Register(SettingsAsset.Extension, typeof(SettingsAsset), SettingsAsset.Parse);
        MediaImporters.RegisterAll();
    }
}
