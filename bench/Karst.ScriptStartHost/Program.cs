/*
 * Passes the arguments to ScriptStart.Run and returns its exit code.
 */
using Karst.ScriptStartHost;

return ScriptStart.Run(args);
