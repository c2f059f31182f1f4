/*
 * Passes the arguments and console streams to PlayCommand, whose awaited result becomes the exit
 * code.
 */
using Karst.Play;

return await PlayCommand.RunAsync(args, Console.Out, Console.Error);
