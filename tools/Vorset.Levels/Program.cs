using Vorset.Levels.Commands;

if (args.Length > 0 && args[0] == "validate")
    return ValidateCommand.Run(args[1..]);
Console.Error.WriteLine(ValidateCommand.Usage);
return 2;
