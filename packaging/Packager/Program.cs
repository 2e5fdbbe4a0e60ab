// The release tool: makes the icons and archives of a release and checks what a release holds.
using Doroga.Packaging;

// Picks a command by its name and argument count together, so a known command with too few or too
// many arguments falls through to the usage text. Commands that make or list something return 0
// when they finish, while the checks return their own 0 or 1. An expected failure, such as an
// unreadable file or a malformed field, becomes one line on standard error and exit code 1. Wrong
// usage gives 2, so a build script can tell it from a failed check.
if (args.Length == 0) return Usage();
try
{
    switch (args[0])
    {
        case "icons" when args.Length == 4: Icons.WriteHicolor(args[1], args[2], args[3]); return 0;
        case "ico" when args.Length == 3: Icons.WriteIco(args[1], args[2]); return 0;
        case "icns" when args.Length == 3: Icons.WriteIcns(args[1], args[2]); return 0;
        case "tar" when args.Length == 3: Archives.WriteTarGz(args[1], args[2]); return 0;
        case "zip" when args.Length == 3: Archives.WriteZip(args[1], args[2]); return 0;
        case "list" when args.Length == 2: Archives.List(args[1], Console.Out); return 0;
        case "check-png" when args.Length == 2: return Checks.Png(args[1]);
        // The output path comes third on the command line but last in the call. With no KEY=VALUE
        // at all the field table is empty, and Write stops at the missing Version key with exit
        // code 1.
        case "res" when args.Length >= 4: Resources.Write(args[1], args[2], Fields(args[4..]), args[3]); return 0;
        case "check-pe" when args.Length == 3: return Checks.Pe(args[1], args[2]);
        case "check-apart" when args.Length >= 3: return Checks.Apart(args[1], args[2..]);
        case "check-macho" when args.Length == 3: return Checks.MachO(args[1], args[2]);
        default: return Usage();
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or KeyNotFoundException)
{
    Console.Error.WriteLine("packager: " + e.Message);
    return 1;
}

// KEY=VALUE arguments.
static Dictionary<string, string> Fields(string[] pairs)
{
    var d = new Dictionary<string, string>();
    foreach (var p in pairs)
    {
        var eq = p.IndexOf('=');
        // Refuses both a missing "=" (-1) and an empty key (0). Only the first "=" splits:
        // "Product=a=b" gives the value "a=b", and "Company=" gives an empty one.
        if (eq <= 0) throw new FormatException($"expected KEY=VALUE, not {p}");
        // A key given twice keeps its last value.
        d[p[..eq]] = p[(eq + 1)..];
    }
    return d;
}

static int Usage()
{
    Console.Error.WriteLine("""
usage: Doroga.Packager COMMAND ...
  icons SVG DIR ID     hicolor PNG icons 16 to 512 (and the SVG) under DIR/hicolor/.../apps/ID.png
  ico SVG OUT          a Windows .ico (16 to 256)
  icns SVG OUT         a macOS .icns (16 to 1024)
  tar DIR OUT          DIR as OUT (.tar.gz), DIR's name as the top folder, file modes kept
  zip DIR OUT          DIR as OUT (.zip), DIR's name as the top folder, Unix file modes kept
  list ARCHIVE         every entry of a .tar.gz or .zip with its mode
  check-png FILE       exit 1 unless the picture is not one flat colour
  res ICO MANIFEST OUT KEY=VALUE...
                       the Windows program's resources (.res): the icon, the version (keys Version,
                       Product, Description, Company, Copyright, FileName) and the manifest
  check-pe FILE ID     exit 1 unless a 64-bit Windows GUI program with an icon, a version resource
                       naming it by its file name and a manifest of identity ID, per-monitor DPI aware
  check-apart EXE FILE...  exit 1 if any FILE rides inside EXE too
  check-macho FILE ARCH  exit 1 unless a Mach-O of ARCH (arm64, x86_64), signed when arm64
""");
    return 2;
}
