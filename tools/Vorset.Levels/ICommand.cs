namespace Vorset.Levels;

/// <summary>One subcommand of the level tool ("vorset-levels NAME args...").</summary>
public interface ICommand
{
    string name { get; }
    /// <summary>One line for the tool's help.</summary>
    string summary { get; }
    /// <summary>Runs with the arguments after the command name; returns the process exit code.</summary>
    int Run(string[] args, TextWriter output, TextWriter error);
}
