namespace Vorset.Levels;

/// <summary>Entry point of the level toolchain (commands still to come).</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
