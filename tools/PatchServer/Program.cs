Console.Error.WriteLine("PatchServer: not built yet");
return 1;
