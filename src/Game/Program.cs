/*
 * Passes the command-line arguments to GameProgram.Run and returns its result as the exit code.
 */
using Storyleaf;

return GameProgram.Run(args);
