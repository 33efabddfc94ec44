using Vorset.Map;
using Vorset.Platform;
using Vorset.Render;

namespace Vorset.Startup;

/// <summary>
/// The demo scenes of the layers above the renderer (the world map's pieces), added to
/// <see cref="DemoScenes"/> so that --scene and the bench tool find them by name, and the ones that follow
/// the command line (the map's pieces in the light or the dark scheme with --dark / --light).
/// </summary>
public static class StartupScenes
{
    /// <summary>Adds the scenes to the registry (again is harmless).</summary>
    public static void Register() => DemoScenes.Register(MapDemoScene.Name, MapDemoScene.Build);

    /// <summary>The scene of that name built as the options ask, or null when there is none.</summary>
    public static Action<Scene>? Find(string name, CommandLine options)
    {
        Register();
        if (name == MapDemoScene.Name)
        {
            bool dark = options.dark == true;
            return scene => MapDemoScene.Build(scene, dark);
        }
        return DemoScenes.Find(name);
    }
}
