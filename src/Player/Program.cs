/*
 * Passes the command line on and returns PlayerCommand's exit code.
 */
using Karst.Player;

return PlayerCommand.Run(args);
