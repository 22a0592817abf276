/*
 * Parses the arguments, then runs the first action they ask for and returns its exit code.
 */
using Haulpad;
using Haulpad.Engine;
using Haulpad.World;

StartMarks.Mark("main");
var options = CommandLine.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine(CommandLine.VersionText);
    return 0;
}
// Handled before Run, so writing the icon takes no data folder or lock.
if (options.WriteIcon != null) return GameProgram.WriteIcon(options.WriteIcon);
return GameProgram.Run(options);
