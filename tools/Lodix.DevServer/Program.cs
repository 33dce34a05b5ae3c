using Lodix.DevServer;

// lodix-devserver <command> [options]: the reference services, bound to 127.0.0.1 only.
// Each command registers itself in DevCommands; the chosen ports are printed one per line.
HotUpdateCommand.Register();
return await DevCommands.RunAsync(args);
