// The release tool: makes the icons and archives of a release and checks what a release holds.
using Doroga.Packaging;

// Exit codes: 0 for success, 1 for a failed check or a caught error, 2 for a wrong command line.
if (args.Length == 0) return Usage();
try
{
    // Each count includes the command's own name, so "icons" with its three operands needs 4. A
    // known command with the wrong count falls through to the usage text.
    switch (args[0])
    {
        case "icons" when args.Length == 4: Icons.WriteHicolor(args[1], args[2], args[3]); return 0;
        case "ico" when args.Length == 3: Icons.WriteIco(args[1], args[2]); return 0;
        case "icns" when args.Length == 3: Icons.WriteIcns(args[1], args[2]); return 0;
        case "tar" when args.Length == 3: Archives.WriteTarGz(args[1], args[2]); return 0;
        case "zip" when args.Length == 3: Archives.WriteZip(args[1], args[2]); return 0;
        case "list" when args.Length == 2: Archives.List(args[1], Console.Out); return 0;
        // The checks report their own findings and return 0 or 1, which becomes the exit code.
        case "check-png" when args.Length == 2: return Checks.Png(args[1]);
        case "check-pe" when args.Length == 2: return Checks.Pe(args[1]);
        case "check-macho" when args.Length == 3: return Checks.MachO(args[1], args[2]);
        default: return Usage();
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
{
    Console.Error.WriteLine("packager: " + e.Message);
    return 1;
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
  check-pe FILE        exit 1 unless a 64-bit Windows GUI program with an icon and a version resource
  check-macho FILE ARCH  exit 1 unless a Mach-O of ARCH (arm64, x86_64), signed when arm64
""");
    // Differs from 1 so that a script can tell a mistyped command from a failed check.
    return 2;
}
