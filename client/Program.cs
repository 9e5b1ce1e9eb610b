return await Ludo.Client.Shell.ClientProgram.RunAsync(args);
