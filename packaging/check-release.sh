#!/usr/bin/env bash
# Checks the release archives that packaging/release.sh made (in out/release/ or $OUT):
# - linux-x64: the files are there (and no debug files); unpacked into a temporary folder, the game runs from it
#   under Xvfb with no .NET in reach (no dotnet on PATH, no DOTNET_ROOT, the .NET install hidden), exits 0, draws a
#   picture that is not blank, and saves its preferences where a Linux desktop keeps them and reads them back;
#   the .desktop file and the metainfo validate; the Flatpak manifest parses and its build commands install the
#   game into a stand-in prefix.
# - win-x64: the files are there; Doroga.exe is a 64-bit Windows GUI program with an icon, a version resource that
#   names it Doroga.exe and a manifest with the game's identity and per-monitor DPI awareness, the native libraries
#   beside it. Under Wine (Xvfb, a fresh prefix) it draws a picture that is not blank, takes a held and a quick
#   click, saves its preferences in %APPDATA% and reads them back, unpacks nothing into %TEMP%; a portable copy
#   writes nothing outside its folder, and Doroga.exe copied out alone says what it lacks.
# - osx-arm64 and osx-x64: Doroga.app has its Info.plist (with this version), icon, program (signed) and libraries.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${OUT:-$root/out/release}
id=io.github.doroga.Doroga
version=$(dotnet msbuild "$root/src/Doroga/Doroga.csproj" -getProperty:Version)
pack() { dotnet "$out/work/packager/Doroga.Packager.dll" "$@"; }
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
failed=0
fail() { echo "check: FAILED: $*" >&2; failed=1; }

# has LISTING PATH...: every path is an entry of the archive listing
has() {
  local listing=$1; shift
  for p in "$@"; do grep -q " $p\$" "$listing" || fail "$(basename "$listing" .list) lacks $p"; done
}
no_debug_files() {
  if grep -E '\.(pdb|dbg)$|\.dSYM/' "$1"; then fail "$(basename "$1" .list) carries debug files"; fi
}

# --- linux-x64 ---------------------------------------------------------------------------------------------------
name=doroga-$version-linux-x64
pack list "$out/$name.tar.gz" > "$tmp/$name.list"
has "$tmp/$name.list" "$name/doroga" "$name/install-desktop.sh" "$name/lib/doroga/Doroga" "$name/lib/doroga/libraylib.so" \
  "$name/lib/doroga/libSkiaSharp.so" "$name/lib/doroga/libHarfBuzzSharp.so" "$name/lib/doroga/docs/privacy.html" "$name/lib/doroga/controllers/gamecontrollerdb.txt" "$name/lib/doroga/fonts/LICENSE-DejaVu.txt" \
  "$name/share/applications/$id.desktop" "$name/share/metainfo/$id.metainfo.xml" "$name/LICENSE" "$name/THIRD-PARTY-NOTICES" \
  "$name/share/icons/hicolor/scalable/apps/$id.svg"
for n in 16 22 24 32 48 64 128 256 512; do has "$tmp/$name.list" "$name/share/icons/hicolor/${n}x$n/apps/$id.png"; done
grep -q "^0755 .* $name/doroga\$" "$tmp/$name.list" || fail "the launcher does not run (mode)"
grep -q "^0755 .* $name/lib/doroga/Doroga\$" "$tmp/$name.list" || fail "the program does not run (mode)"
no_debug_files "$tmp/$name.list"

mkdir -p "$tmp/unpacked" "$tmp/home"
tar -xzf "$out/$name.tar.gz" -C "$tmp/unpacked"
game=$tmp/unpacked/$name/doroga
desktop-file-validate "$tmp/unpacked/$name/share/applications/$id.desktop" || fail "the .desktop file does not validate"
appstreamcli validate --no-net "$tmp/unpacked/$name/share/metainfo/$id.metainfo.xml" || fail "the metainfo does not validate"
grep -q "^StartupWMClass=Doroga$" "$tmp/unpacked/$name/share/applications/$id.desktop" || fail "StartupWMClass is not the window's class"

# A bare environment: a PATH of the system's programs without dotnet, no DOTNET_ROOT, a fresh home; where the system
# allows a mount namespace, the .NET install itself is hidden behind an empty folder too.
mkdir -p "$tmp/bin"
for f in /usr/local/bin/* /usr/bin/* /bin/* /usr/sbin/* /sbin/*; do
  b=$(basename "$f")
  [ "$b" = dotnet ] || [ -e "$tmp/bin/$b" ] || ln -s "$f" "$tmp/bin/$b"
done
dotnet_dir=$(dirname "$(readlink -f "$(command -v dotnet)")")
hide=()
if unshare -m true 2>/dev/null; then hide=(unshare -m sh -c 'mount -t tmpfs none "$0" && exec "$@"' "$dotnet_dir"); fi
no_dotnet() { # COMMAND...
  env -i PATH="$tmp/bin" HOME="$tmp/home" LANG=C.UTF-8 "${hide[@]}" "$@"
}
if no_dotnet sh -c 'command -v dotnet'; then fail "dotnet is still reachable in the bare environment"; fi
if [ ${#hide[@]} -gt 0 ]; then
  if no_dotnet test -e "$dotnet_dir/dotnet"; then fail "the .NET install is not hidden"; fi
else
  echo "check: no mount namespace here; dotnet is off PATH and DOTNET_ROOT unset, but $dotnet_dir stays"
fi

shot=$tmp/shot.png
code=0
no_dotnet xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --frames 120 --screenshot "$shot" || code=$?
[ "$code" -eq 0 ] || fail "the unpacked game exited with $code"
[ -f "$shot" ] && pack check-png "$shot" || fail "no screenshot, or a blank one"
# The first start wrote its preferences (the defaults) and its window where Linux keeps them; a second start reads them.
prefs=$tmp/home/.config/doroga/prefs.json
grep -Eq '"tipCar": *1' "$prefs" 2>/dev/null || fail "the game did not save its preferences in ~/.config/doroga"
[ -f "$tmp/home/.config/doroga/settings.json" ] || fail "the game did not save its window in ~/.config/doroga/settings.json"
[ -d "$tmp/home/.cache/doroga/sprites" ] || fail "the game did not cache its pictures in ~/.cache/doroga"
sed -i -E 's/"cvetCar": *[0-9]+/"cvetCar": 3/' "$prefs"
no_dotnet "$game" --headless --frames 2 --data-dir "$tmp/home/.config/doroga" --trace "$tmp/trace.jsonl" || fail "the second start failed"
grep -q '"cvetCar":3' "$tmp/trace.jsonl" || fail "the second start did not read the saved colour back"
grep -Eq '"cvetCar": *3' "$prefs" || fail "the second start lost the saved colour"
version_line=$(no_dotnet "$game" --version) || fail "--version failed"
echo "check: $version_line"
case $version_line in "Doroga $version (commit "*")") ;; *) fail "--version printed \"$version_line\"" ;; esac

# --- linux-x64: the glibc it needs -------------------------------------------------------------------------------
# The newest glibc symbol version the program and its libraries ask for is what docs/releases.md promises at most.
needs=$(objdump -T "$tmp/unpacked/$name/lib/doroga/Doroga" "$tmp/unpacked/$name/lib/doroga/"*.so | grep -o 'GLIBC_[0-9.]*' | sort -uV | tail -1)
echo "check: the Linux program needs glibc ${needs#GLIBC_} or later"
[ "$(printf '%s\n' "$needs" GLIBC_2.35 | sort -V | tail -1)" = GLIBC_2.35 ] || fail "the Linux program needs $needs, newer than the 2.35 the release notes promise"

# --- linux-x64 without ICU ---------------------------------------------------------------------------------------
# The game needs no ICU (it runs in invariant globalization mode on Linux): in a mount namespace of its own every
# libicu file on the machine is hidden behind an empty one, and the unpacked game still starts, plays its steps and
# exits 0. Headless: Mesa's software renderer links ICU itself (through LLVM and libxml2), which is the driver's need,
# not the game's.
icu_files=$(ls /usr/lib/libicu*.so* /usr/lib/*/libicu*.so* /lib/*/libicu*.so* 2>/dev/null || true)
if [ -z "$icu_files" ]; then
  echo "check: this machine has no libicu; the game's start above was already one without ICU"
elif unshare -m true 2>/dev/null; then
  # shellcheck disable=SC2016
  hide_icu=(unshare -m sh -c 'for f in $0; do mount --bind /dev/null "$f" || exit 97; done; exec "$@"' "$icu_files")
  if ! "${hide_icu[@]}" sh -c 'for f in $0; do [ -s "$f" ] && exit 1; done; exit 0' "$icu_files"; then fail "libicu is not hidden"; fi
  code=0
  no_dotnet "${hide_icu[@]}" "$game" --headless --frames 120 --data-dir "$tmp/no-icu" --trace "$tmp/no-icu.jsonl" \
    > "$tmp/no-icu.log" 2>&1 || code=$?
  [ "$code" -eq 0 ] || { cat "$tmp/no-icu.log" >&2; fail "without ICU the unpacked game exited with $code"; }
  if grep -q "ICU" "$tmp/no-icu.log"; then cat "$tmp/no-icu.log" >&2; fail "without ICU the game asked for it"; fi
  [ "$(wc -l < "$tmp/no-icu.jsonl" 2>/dev/null || echo 0)" -eq 120 ] || fail "without ICU the game did not play its 120 steps"
  grep -Eq '"tipCar": *1' "$tmp/no-icu/prefs.json" 2>/dev/null || fail "without ICU the game did not save its preferences"
else
  echo "check: no mount namespace here; the start without ICU is not checked"
fi

# --- replays: the golden replays on every build ------------------------------------------------------------------
# Every committed golden replay, of every simulation version this build plays, is verified by the NativeAOT program
# of the archive, a trimmed ReadyToRun build of the same tree (the compilation the Windows and macOS archives get),
# the JIT build the tests run, a self-contained linux-arm64 build under qemu-aarch64-static and (further down) the
# Windows program under Wine. Each answers a line per replay with the digest of the checksums it played; the lines,
# with the folders taken off the file names, must be the same on every build.
golden=("$root"/tests/golden/*.replay)
verified=()
# verified_by NAME FILE: the answer of one more build, compared with the first's.
verified_by() {
  tr -d '\r' < "$2" | sed -E 's|^.*[/\\]([^/\\]+\.replay): |\1: |' > "$2.lines"
  if [ ${#verified[@]} -gt 0 ]; then
    diff "$tmp/verify-${verified[0]}.txt.lines" "$2.lines" >&2 || fail "the $1 build played the golden replays differently from the ${verified[0]} one (above)"
  fi
  verified+=("$1")
}
if [ -e "${golden[0]}" ]; then
  no_dotnet "$game" --verify "${golden[@]}" > "$tmp/verify-NativeAOT.txt" || { cat "$tmp/verify-NativeAOT.txt" >&2; fail "the NativeAOT program does not verify the golden replays"; }
  verified_by NativeAOT "$tmp/verify-NativeAOT.txt"
  dotnet publish "$root/src/Doroga/Doroga.csproj" -c Release -r linux-x64 --self-contained -o "$tmp/r2r" -nologo -v quiet \
    -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:DebugType=none
  no_dotnet "$tmp/r2r/Doroga" --verify "${golden[@]}" > "$tmp/verify-ReadyToRun.txt" || { cat "$tmp/verify-ReadyToRun.txt" >&2; fail "the ReadyToRun build does not verify the golden replays"; }
  verified_by ReadyToRun "$tmp/verify-ReadyToRun.txt"
  dotnet publish "$root/src/Doroga/Doroga.csproj" -c Release --no-self-contained -o "$tmp/jit" -nologo -v quiet -p:DebugType=none
  dotnet "$tmp/jit/Doroga.dll" --verify "${golden[@]}" > "$tmp/verify-JIT.txt" || { cat "$tmp/verify-JIT.txt" >&2; fail "the JIT build does not verify the golden replays"; }
  verified_by JIT "$tmp/verify-JIT.txt"
  # linux-arm64: another CPU, another C library build; qemu runs the program with Debian's arm64 libraries. The
  # runtime writes its compiled code through a second mapping of the memory it runs it from (W^X); qemu's user mode
  # notices code being changed only through the address it runs it from, so code the runtime patches later can run
  # stale there (about 1 verify in 10 then failed or crashed at random places, on every commit tried; none in 80
  # with this). Under the emulator the code is written where it runs.
  if command -v qemu-aarch64-static >/dev/null && [ -e /usr/aarch64-linux-gnu/lib/ld-linux-aarch64.so.1 ]; then
    dotnet publish "$root/src/Doroga/Doroga.csproj" -c Release -r linux-arm64 --self-contained -o "$tmp/arm64" -nologo -v quiet -p:DebugType=none
    env DOTNET_EnableWriteXorExecute=0 QEMU_LD_PREFIX=/usr/aarch64-linux-gnu qemu-aarch64-static "$tmp/arm64/Doroga" --verify "${golden[@]}" > "$tmp/verify-linux-arm64.txt" \
      || { cat "$tmp/verify-linux-arm64.txt" >&2; fail "the linux-arm64 build does not verify the golden replays"; }
    verified_by linux-arm64 "$tmp/verify-linux-arm64.txt"
  else
    fail "qemu-aarch64-static or the arm64 C library is not installed: the linux-arm64 build was not run"
  fi
  echo "check: golden replays: $(wc -l < "$tmp/verify-NativeAOT.txt") verified alike by the ${verified[*]} builds"
else
  fail "no golden replays in tests/golden"
fi

# The Flatpak manifest: flatpak-builder reads it without a complaint, and its build commands, run against the
# unpacked archive with a stand-in for /app, install a game that starts.
manifest=$out/$id.yml
if flatpak-builder --show-manifest "$manifest" > "$tmp/manifest.json" 2> "$tmp/manifest.err" && ! grep -q . "$tmp/manifest.err"; then
  [ "$(jq -r .id "$tmp/manifest.json")" = "$id" ] || fail "the Flatpak manifest's id is not $id"
  src=$(jq -r '.modules[0].sources[0].path' "$tmp/manifest.json")
  [ "$src" = "$name.tar.gz" ] || fail "the Flatpak manifest builds from $src"
  [ "$(jq -r '.modules[0].sources[0].sha256' "$tmp/manifest.json")" = "$(sha256sum "$out/$name.tar.gz" | cut -d' ' -f1)" ] \
    || fail "the Flatpak manifest's checksum is not the archive's"
  prefix=$tmp/flatpak-app
  (cd "$tmp/unpacked/$name" && jq -r '.modules[0]["build-commands"][]' "$tmp/manifest.json" | sed "s|/app|$prefix|g" | sh -e) \
    || fail "the Flatpak build commands failed"
  command=$(jq -r .command "$tmp/manifest.json")
  [ -x "$prefix/bin/$command" ] && no_dotnet "$prefix/bin/$command" --version >/dev/null || fail "the Flatpak's $command does not run"
  desktop-file-validate "$prefix/share/applications/$id.desktop" || fail "the Flatpak's .desktop file does not validate"
  [ -f "$prefix/share/icons/hicolor/512x512/apps/$id.png" ] || fail "the Flatpak has no 512 px icon"
else
  cat "$tmp/manifest.err" >&2
  fail "flatpak-builder does not accept the manifest"
fi

# --- win-x64 -----------------------------------------------------------------------------------------------------
name=doroga-$version-win-x64
pack list "$out/$name.zip" > "$tmp/$name.list"
has "$tmp/$name.list" "$name/Doroga.exe" "$name/raylib.dll" "$name/libSkiaSharp.dll" "$name/libHarfBuzzSharp.dll" \
  "$name/docs/privacy.html" "$name/controllers/gamecontrollerdb.txt" "$name/fonts/LICENSE-DejaVu.txt" "$name/LICENSE.txt" "$name/THIRD-PARTY-NOTICES.txt"
no_debug_files "$tmp/$name.list"
mkdir -p "$tmp/win"
(cd "$tmp/win" && unzip -q "$out/$name.zip")
pack check-pe "$tmp/win/$name/Doroga.exe" "$id" || fail "Doroga.exe is not a GUI program with its icon, version and manifest"
grep -a -q "$version" "$tmp/win/$name/Doroga.exe" || fail "Doroga.exe does not carry $version"
# The native libraries lie beside Doroga.exe, not inside it to be unpacked at run time.
pack check-apart "$tmp/win/$name/Doroga.exe" "$tmp/win/$name"/{raylib,libSkiaSharp,libHarfBuzzSharp}.dll \
  || fail "Doroga.exe carries its native libraries inside it"

# The unpacked program under Wine, as a Windows player runs it. Debian's Wine 8 cannot give .NET 10 the mapped
# program images it asks for; DOTNET_PELoader_DisableMapping=1 makes .NET read them instead. A fresh prefix in a
# fresh home (made once: its first start is the slow part), with Wine's menu entries, Mono and Gecko left out.
if command -v wine >/dev/null; then
  wine_home=$tmp/wine-home
  prefix=$wine_home/prefix
  mkdir -p "$wine_home"
  on_wine() { # COMMAND...
    env -i PATH="$tmp/bin" HOME="$wine_home" LANG=C.UTF-8 WINEPREFIX="$prefix" WINEDEBUG=-all \
      WINEDLLOVERRIDES="mscoree,mshtml=;winemenubuilder.exe=d" DOTNET_PELoader_DisableMapping=1 "$@"
  }
  windows_path() { printf 'Z:%s' "${1//\//\\}"; }
  on_wine xvfb-run -a wineboot -i >/dev/null 2>&1 || fail "Wine could not make its prefix"
  on_wine wineserver -w
  exe=$tmp/win/$name/Doroga.exe

  # The golden replays verified by the Windows program: the same lines as the other builds'.
  if [ -e "${golden[0]}" ]; then
    golden_win=()
    for g in "${golden[@]}"; do golden_win+=("$(windows_path "$g")"); done
    on_wine wine "$exe" --verify "${golden_win[@]}" > "$tmp/verify-Windows.txt" 2>/dev/null \
      || { cat "$tmp/verify-Windows.txt" >&2; fail "the Windows program does not verify the golden replays under Wine"; }
    on_wine wineserver -w
    verified_by Windows "$tmp/verify-Windows.txt"
    echo "check: golden replays: $(wc -l < "$tmp/verify-Windows.txt.lines") verified alike by the ${verified[*]} builds"
  fi
  user_dir=$(find "$prefix/drive_c/users" -mindepth 1 -maxdepth 1 -type d ! -name Public | head -1)
  appdata=$user_dir/AppData/Roaming/doroga

  # Installed: a start saves into %APPDATA%; a held click on NO THANKS and a quick one (press and release in one
  # go, as a touchpad's tap) on the blue swatch are both taken; Alt+F4 closes the window as a player would, and a
  # second start reads the preferences back from there.
  cat > "$tmp/wine-clicks.sh" <<'CLICKS'
wine "$EXE" --frames 1000000 > /dev/null 2>&1 & game=$!
for i in $(seq 1 300); do w=$(xdotool search --name '^Doroga$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
for i in $(seq 1 100); do [ -s "$APPDATA_DIR/prefs.json" ] && break; sleep 0.1; done
sleep 1
xdotool mousemove --window "$w" 240 743 mousedown 1 sleep 0.3 mouseup 1 2>/dev/null
for i in $(seq 1 50); do [ -s "$APPDATA_DIR/consents.jsonl" ] && break; sleep 0.1; done
sleep 1
xdotool mousemove --window "$w" 290 390 click 1 2>/dev/null
for i in $(seq 1 50); do grep -Eq '"cvetCar": *3' "$APPDATA_DIR/prefs.json" && break; sleep 0.1; done
xdotool key --window "$w" alt+F4 2>/dev/null
for i in $(seq 1 100); do kill -0 $game 2>/dev/null || break; sleep 0.1; done
kill $game 2>/dev/null && echo "the game did not close on Alt+F4" >&2
wait $game
CLICKS
  on_wine EXE="$exe" APPDATA_DIR="$appdata" xvfb-run -a -s "-screen 0 1280x1024x24" bash "$tmp/wine-clicks.sh" \
    || fail "the game under Wine did not end well after the clicks"
  on_wine wineserver -w
  grep -Eq '"tipCar": *1' "$appdata/prefs.json" 2>/dev/null || fail "the Windows program did not save its preferences in %APPDATA%\\doroga"
  [ -f "$appdata/settings.json" ] || fail "the Windows program did not save its window in %APPDATA%\\doroga\\settings.json"
  [ -d "$user_dir/AppData/Local/doroga/sprites" ] || fail "the Windows program did not cache its pictures in %LOCALAPPDATA%\\doroga"
  grep -q '"granted":false' "$appdata/consents.jsonl" 2>/dev/null || fail "a held click on NO THANKS was not taken under Wine"
  grep -Eq '"cvetCar": *3' "$appdata/prefs.json" 2>/dev/null || fail "a quick click on the blue swatch was not taken under Wine"
  sed -i -E 's/"cvetCar": *[0-9]+/"cvetCar": 2/' "$appdata/prefs.json"
  on_wine xvfb-run -a -s "-screen 0 1280x1024x24" wine "$exe" --frames 2 --trace "$(windows_path "$tmp/wine-trace.jsonl")" \
    > /dev/null 2>&1 || fail "the second start failed under Wine"
  on_wine wineserver -w
  grep -q '"cvetCar":2' "$tmp/wine-trace.jsonl" 2>/dev/null || fail "the second start under Wine did not read the saved colour back"

  # A portable copy: it draws its first screen, keeps everything in its folder, and writes nothing outside it: no
  # file in the Windows user's folders (%TEMP% included) or the home, and nothing in the registry but what Wine
  # itself stamps there (times, the display driver's date).
  portable=$tmp/win-portable/$name
  mkdir -p "$(dirname "$portable")"
  cp -r "$tmp/win/$name" "$portable"
  touch "$portable/portable.txt"
  mkdir -p "$tmp/registry-before"
  cp "$prefix"/*.reg "$tmp/registry-before/"
  registry() { sed -E 's/^(\[.*\]) [0-9]+$/\1/; /^#time=/d; /^"DriverDateData"=/d' "$1"; }
  sleep 1
  touch "$tmp/wine-marker"
  code=0
  on_wine xvfb-run -a -s "-screen 0 1280x1024x24" wine "$portable/Doroga.exe" --frames 120 --timing \
    --screenshot "$(windows_path "$portable/shot.png")" > "$tmp/wine-portable.out" 2> "$tmp/wine-portable.err" || code=$?
  on_wine wineserver -w
  [ "$code" -eq 0 ] || { cat "$tmp/wine-portable.err" >&2; fail "the Windows program exited with $code under Wine"; }
  [ -f "$portable/shot.png" ] && pack check-png "$portable/shot.png" || fail "no screenshot under Wine, or a blank one"
  grep -Eq '"tipCar": *1' "$portable/doroga-data/prefs.json" 2>/dev/null || fail "the portable copy did not save its preferences in its folder"
  [ -d "$portable/doroga-data/cache/sprites" ] || fail "the portable copy did not cache its pictures in its folder"
  # Wine's registry files, its device links and the sound server's cookie are Wine's own.
  find "$wine_home" -newer "$tmp/wine-marker" ! -type d ! -path "$prefix/*.reg" ! -path "$prefix/dosdevices/*" \
    ! -path "$wine_home/.config/pulse/*" > "$tmp/wine-written"
  if [ -s "$tmp/wine-written" ]; then cat "$tmp/wine-written" >&2; fail "the portable copy wrote outside its folder (above)"; fi
  for f in "$tmp/registry-before"/*.reg; do
    diff <(registry "$f") <(registry "$prefix/$(basename "$f")") >&2 || fail "the portable copy wrote into the registry ($(basename "$f"), above)"
  done
  # Its memory figure is the process's own: the peak working set, not the compatibility layer's /proc reading.
  peak=$(grep -a -o 'peak resident [0-9]*' "$tmp/wine-portable.err" | grep -o '[0-9]*$' || true)
  echo "check: under Wine: peak resident ${peak:-none} MB"
  [ "${peak:-0}" -ge 64 ] || fail "--timing under Wine gave a peak of ${peak:-no} MB"

  # Nothing was unpacked into %TEMP% by any start.
  if find "$prefix/drive_c/users" -path '*/Temp/.net' | grep -q .; then fail "the Windows program unpacked files into %TEMP%"; fi
  version_line=$(on_wine wine "$exe" --version 2>/dev/null | tr -d '\r') || fail "--version failed under Wine"
  echo "check: under Wine: $version_line"
  case $version_line in "Doroga $version (commit "*")") ;; *) fail "--version under Wine printed \"$version_line\"" ;; esac
  # Doroga.exe copied out of its folder alone says in a message box what it lacks (Return closes it) and ends.
  mkdir -p "$tmp/win-alone"
  cp "$exe" "$tmp/win-alone/"
  cat > "$tmp/wine-alone.sh" <<'ALONE'
wine "$EXE" > /dev/null 2> "$ERR" & game=$!
for i in $(seq 1 300); do w=$(xdotool search --name '^Doroga$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
sleep 0.5
xdotool key --window "$w" Return 2>/dev/null
for i in $(seq 1 100); do kill -0 $game 2>/dev/null || break; sleep 0.1; done
kill $game 2>/dev/null && echo "Doroga.exe alone did not end when its message was closed" >&2
wait $game
ALONE
  code=0
  on_wine EXE="$tmp/win-alone/Doroga.exe" ERR="$tmp/wine-alone.err" xvfb-run -a bash "$tmp/wine-alone.sh" || code=$?
  [ "$code" -eq 1 ] || fail "Doroga.exe alone ended with $code, not 1"
  grep -aq "raylib.dll, libSkiaSharp.dll and libHarfBuzzSharp.dll are not beside Doroga.exe" "$tmp/wine-alone.err" \
    || fail "Doroga.exe alone did not say which libraries it lacks"
  on_wine wineserver -k 2>/dev/null || true
else
  fail "Wine is not installed: the Windows program was not run"
fi

# --- osx-arm64, osx-x64 ------------------------------------------------------------------------------------------
for rid in osx-arm64 osx-x64; do
  name=doroga-$version-$rid
  arch=${rid#osx-}; [ "$arch" = x64 ] && arch=x86_64
  app=$name/Doroga.app/Contents
  pack list "$out/$name.zip" > "$tmp/$name.list"
  has "$tmp/$name.list" "$app/Info.plist" "$app/PkgInfo" "$app/Resources/Doroga.icns" "$app/MacOS/Doroga" \
    "$app/MacOS/libraylib.dylib" "$app/MacOS/libSkiaSharp.dylib" "$app/MacOS/libHarfBuzzSharp.dylib" \
    "$app/MacOS/Doroga.dll" "$app/MacOS/System.Private.CoreLib.dll" "$app/MacOS/libcoreclr.dylib" "$app/MacOS/docs/privacy.html" "$app/MacOS/controllers/gamecontrollerdb.txt" "$app/MacOS/fonts/LICENSE-DejaVu.txt" \
    "$name/LICENSE" "$name/THIRD-PARTY-NOTICES"
  grep -q "^0755 .* $app/MacOS/Doroga\$" "$tmp/$name.list" || fail "$rid: the program does not run (mode)"
  no_debug_files "$tmp/$name.list"
  mkdir -p "$tmp/$rid"
  (cd "$tmp/$rid" && unzip -q "$out/$name.zip")
  for f in Doroga libraylib.dylib libSkiaSharp.dylib libHarfBuzzSharp.dylib; do
    slices=$(pack check-macho "$tmp/$rid/$app/MacOS/$f" "$arch") || fail "$rid: $f is not a runnable $arch Mach-O"
    case $slices in *,*) fail "$rid: $f holds other architectures too ($slices)" ;; esac
  done
  for f in createdump libmscordbi.dylib libmscordaccore.dylib; do
    ! grep -q " $app/MacOS/$f\$" "$tmp/$name.list" || fail "$rid: $f is shipped"
  done
  grep -q "<string>$version</string>" "$tmp/$rid/$app/Info.plist" || fail "$rid: Info.plist does not carry $version"
  grep -q "<string>$id</string>" "$tmp/$rid/$app/Info.plist" || fail "$rid: Info.plist does not name $id"
  head -c 4 "$tmp/$rid/$app/Resources/Doroga.icns" | grep -q icns || fail "$rid: Doroga.icns is not an icon file"
done

if [ "$failed" -ne 0 ]; then echo "check: the release has faults (above)" >&2; exit 1; fi
echo "check: every release archive is as it should be"
