/*
 * Passes the command line to BenchCommand and returns its result as exit code.
 */
using Lodix.Bench;

return BenchCommand.Run(args);
