/*
 * Hands the arguments to CommandLine.Run, whose result becomes the exit code.
 */
using Rollcourse.Cli;

namespace Rollcourse;

public static class Program
{
    public static int Main(string[] args) => CommandLine.Run(args, new CliEnvironment());
}
