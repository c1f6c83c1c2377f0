return Brannok.Launch.GameLauncher.Run(args, Console.Out, Console.Error);
