using Karst.DevServer.Online;

return await OnlineCommand.RunAsync(args, Console.Out, Console.Error);
