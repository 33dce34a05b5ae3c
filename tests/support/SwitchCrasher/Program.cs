using System.Diagnostics;
using System.Globalization;

// Usage: SwitchCrasher DATADIR GROUP STEP, with the staged files listed as "path|md5|size" lines on stdin.
// Switches the group to its staged files and sends itself SIGKILL just before the STEP-th step that changes the disk.
var dataPath = args[0];
var killAt = int.Parse(args[2], CultureInfo.InvariantCulture);
var files = new List<GroupFile>();
string? line;
while ((line = Console.In.ReadLine()) != null)
{
    var f = line.Split('|');
    if (f.Length == 3) files.Add(new GroupFile(f[0], f[1], long.Parse(f[2], CultureInfo.InvariantCulture)));
}
var steps = 0;
GroupSwitch.StepReached = name =>
{
    if (++steps == killAt) Process.GetCurrentProcess().Kill();
};
GroupSwitch.Run(new GroupStaging(dataPath, args[1]), files);
Console.Out.WriteLine("steps " + steps);
