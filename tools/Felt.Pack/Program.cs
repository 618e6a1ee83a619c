Console.Error.WriteLine("felt-pack: not built yet");
return 2;
