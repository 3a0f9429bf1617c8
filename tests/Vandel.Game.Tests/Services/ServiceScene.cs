/*
 * Gives the service tests a scene and adds a service to it on request; disposing it ends the
 * scene, lets pending writes finish and then removes the folder.
 */
using Vandel.Engine;
using Vandel.Game.Tests.Support;
using Vandel.Game;

namespace Vandel.Game.Tests.Services;

/// <summary>A fresh scene with its own data folder and game world.</summary>
internal sealed class ServiceScene : IDisposable
{
    public ServiceScene()
    {
        // The random name keeps one test from reading what another has saved.
        DataPath = Path.Combine(Path.GetTempPath(), "vandel-services-" + Guid.NewGuid().ToString("N"));
        Scene = TestWorld.NewScene(new SceneOptions { Seed = 1, StrictExceptions = true, DataPath = DataPath });
    }

    public string DataPath { get; }
    public Scene Scene { get; }

    public PaletteManager AddPalettes(GameObject? on = null) =>
        (on ?? Scene.CreateObject("Palettes")).AddComponent<PaletteManager>();

    public LocalizationManager AddLocalization(eLanguages? language = null)
    {
        var manager = Scene.CreateObject("Localization").AddComponent<LocalizationManager>();
        if (language is { } l) manager.LoadLocalizedText(l);
        return manager;
    }

    public ThirdPartyManager AddThirdParty(IGamesServiceClient? client)
    {
        var go = Scene.CreateObject("ThirdParty");
        // The object stays inactive until the client is assigned, because the manager signs in as
        // it comes to life and would otherwise do so without this client.
        go.SetActive(false);
        var manager = go.AddComponent<ThirdPartyManager>();
        manager.client = client;
        go.SetActive(true);
        return manager;
    }

    public void Dispose()
    {
        Scene.Shutdown();
        // The games service writes its file from the folder's writer: let it finish before the folder goes.
        Scene.Data.Flush();
        // The folder may not exist if nothing was ever saved, which is no failure.
        try { Directory.Delete(DataPath, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

}
