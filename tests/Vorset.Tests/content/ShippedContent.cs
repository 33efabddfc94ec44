using Vorset.Content;

namespace Vorset.Tests.Content;

/// <summary>The repository's content folder, loaded once per call (tests may change what they get).</summary>
internal static class ShippedContent
{
    public static string Root() =>
        ContentLoader.FindContentDirectory([], AppContext.BaseDirectory, out _) ?? throw new InvalidOperationException("no content folder");

    public static GameContent Load() => ContentLoader.Load(Root()).content;

    public static IEnumerable<object[]> LevelNames() => Load().allLevels.Select(l => new object[] { l.name });

    public static IEnumerable<object[]> SchemeNames() => Load().colorSchemes.Keys.Order(StringComparer.Ordinal).Select(n => new object[] { n });
}
