Console.Error.WriteLine("usage: Vorset.Levels COMMAND [options]");
return 2;
