using System.Numerics;
using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Tests.Map;

/// <summary>
/// A scene for the map's pieces: the game's sorting layers and the map templates, a camera looking at the
/// origin, a controller with its idle pulse, and a stand-in of the game that records what the pieces ask of it.
/// </summary>
internal sealed class MapScene
{
    public readonly HeadlessHost host;
    public readonly LevelManager lm;
    public readonly FakeGame game;

    public MapScene(ColorScheme? colors = null, GamePlatform? platform = null)
    {
        LevelManager? controller = null;
        FakeGame? fake = null;
        host = new HeadlessHost(scene =>
        {
            scene.sortingLayers.Configure(MapDemoScene.SortingLayerOrder);
            MapTemplates.RegisterDefaults(scene.templates);
            var cam = scene.CreateObject("Camera");
            cam.localPosition = new Vector3(0, 0, -10);
            cam.AddComponent<ViewCamera>();
            var o = scene.CreateObject("LevelManager");
            controller = o.AddComponent<LevelManager>();
            o.AddComponent<IdlePulse>().levelManager = controller;
            controller.showStartBox = true;
            controller.colorScheme = colors;
            fake = o.AddComponent<FakeGame>();
        }, platform: platform);
        lm = controller!;
        game = fake!;
    }

    public Scene scene => host.scene;

    public T Instantiate<T>(string template) where T : class =>
        MapTemplates.Instantiate(scene, template, null).GetComponent<T>()!;
}

/// <summary>Records the requests of the map's pieces; menu values are settable.</summary>
internal sealed class FakeGame : Component, IMapNavigation, IMapMenu, IStartBoxMaps, ICloudActivityHost
{
    public readonly List<string> calls = new();
    public SatelliteIconAnim? satelliteAnim { get; set; }
    public float menuVisibilityAlpha { get; set; }
    public float solutionAlpha { get; set; }
    public bool settingsButtonTappable { get; set; } = true;
    public int[] levelCounts = [10, 6, 4];
    public int mapCount => levelCounts.Length;
    public int LevelCount(int mapIndex) => mapIndex >= 0 && mapIndex < levelCounts.Length ? levelCounts[mapIndex] : 0;

    public void SwitchMapLevel(int buttonSide, bool switchMap) => calls.Add($"switch {(Side)buttonSide}{(switchMap ? " map" : "")}");
    public void OpenMap() => calls.Add("open map");

    public void SetMapSaves(int currentMapIndex, int mapCurrentLevel, int mapToSetIndex, int comletedLevels, bool saveToCloud) =>
        calls.Add($"set {currentMapIndex} {mapCurrentLevel} {mapToSetIndex} {comletedLevels} {saveToCloud}");

    public void DeleteMapSaves() => calls.Add("delete");
}

internal static class MapLevels
{
    /// <summary>A one-grid level of <paramref name="width"/> columns; "." marks an empty cell, any other letter a turning cell.</summary>
    public static LevelStructure Grid(int width, string cells) => new()
    {
        name = "Grid" + width,
        cellMatrixXSize = width,
        cellAction = cells.Select(c => c == '.' ? CellType.empty : CellType.rotate).ToArray(),
    };
}
