/*
 * Hands the arguments and console streams to DevServerCommand and returns its exit code.
 */
using Karst.DevServer;

return await DevServerCommand.RunAsync(args, Console.Out, Console.Error);
