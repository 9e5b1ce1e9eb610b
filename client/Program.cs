// Makes RunAsync's result the process exit code: 0 success, 1 failed start or smoke run, 2 bad
// settings.
return await Ludo.Client.ClientProgram.RunAsync(args);
