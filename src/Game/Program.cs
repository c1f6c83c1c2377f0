// Runs the launcher and returns its result as the exit code.
return Brannok.Launch.GameLauncher.Run(args, new Brannok.Launch.DeferredConsoleWriter(() => Console.Out), new Brannok.Launch.DeferredConsoleWriter(() => Console.Error));
