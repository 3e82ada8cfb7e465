Console.Error.WriteLine("The player is not built yet.");
return 1;
