using Karst.Play.Launcher;

return JobLauncher.Run(args);
