#!/usr/bin/env bash
# Builds Doroga's release archives, self-contained (a player needs no .NET), into out/release/ (or $OUT):
#   doroga-VERSION-linux-x64.tar.gz   NativeAOT program, launcher, .desktop file, hicolor icons, metainfo
#   doroga-VERSION-win-x64.zip        Windows GUI program (icon, version, manifest) and its native libraries, trimmed,
#                                     ReadyToRun
#   doroga-VERSION-osx-arm64.zip      Doroga.app (Info.plist, .icns), trimmed, ReadyToRun
#   doroga-VERSION-osx-x64.zip        the same for Intel Macs
# and beside them the Flatpak manifest for the Linux archive and SHA256SUMS.
# usage: packaging/release.sh [linux-x64|win-x64|osx-arm64|osx-x64 ...]   (default: all four)
# Runs on Linux with the .NET SDK; cross-publishing fetches the other platforms' runtime packs through NuGet.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${OUT:-$root/out/release}
id=io.github.doroga.Doroga
program=$root/src/Doroga/Doroga.csproj
icon_svg=$root/src/Doroga.Game/assets/icon.svg
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 osx-x64)
for t in "${targets[@]}"; do
  case $t in linux-x64|win-x64|osx-arm64|osx-x64) ;; *) echo "release: unknown target $t" >&2; exit 2 ;; esac
done

version=$(dotnet msbuild "$program" -getProperty:Version)
runtime=$(dotnet msbuild "$program" -getProperty:BundledNETCoreAppPackageVersion)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
# One time stamp for every archive entry: the commit's, so the same commit gives the same archives.
if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
  SOURCE_DATE_EPOCH=$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)
  export SOURCE_DATE_EPOCH
fi
echo "release: Doroga $version (.NET runtime $runtime) -> $out"

# The metainfo's newest release must be this version (the version itself is written only in Directory.Build.props).
meta=$root/packaging/linux/$id.metainfo.xml
newest=$(grep -o '<release version="[^"]*"' "$meta" | head -1 | sed 's/.*"\(.*\)"/\1/')
if [ "$newest" != "$version" ]; then
  echo "release: the metainfo's newest release is $newest, the build's version is $version; add a <release> for $version" >&2
  exit 1
fi

work=$out/work
rm -rf "$work"
mkdir -p "$work" "$out"
dotnet build "$root/packaging/Packager/Packager.csproj" -c Release -o "$work/packager" -v quiet -nologo -clp:NoSummary
pack() { dotnet "$work/packager/Doroga.Packager.dll" "$@"; }
pack ico "$icon_svg" "$work/Doroga.ico"
pack icns "$icon_svg" "$work/Doroga.icns"
pack icons "$icon_svg" "$work/icons" "$id"

# THIRD-PARTY-NOTICES of a release: ours, then the native Skia/HarfBuzz libraries' and the .NET runtime's own.
notices() { # RUNTIME_PACK
  cat "$root/THIRD-PARTY-NOTICES"
  printf '\n\n%s\n%s\n\n' "Notices of the native Skia and HarfBuzz libraries, as SkiaSharp ships them" \
    "==========================================================================="
  cat "$packages/skiasharp.nativeassets.win32/4.148.0/THIRD-PARTY-NOTICES.txt"
  printf '\n\n%s\n%s\n\n' "Notices of the .NET runtime, as it ships them" "============================================="
  cat "$packages/$1/$runtime/THIRD-PARTY-NOTICES.TXT"
}

# dotnet publish for one platform into a folder; no debug files of any kind are kept.
publish() { # RID DIR EXTRA...
  local rid=$1 dir=$2; shift 2
  dotnet publish "$program" -c Release -r "$rid" --self-contained -o "$dir" -nologo -v quiet \
    -p:DebugType=none -p:DebugSymbols=false -p:ReleaseIcon="$work/Doroga.ico" "$@"
  find "$dir" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' \) -prune -exec rm -rf {} +
  # Nor the runtime's crash-dump writer and debugger libraries: a player has no use for them.
  rm -f "$dir"/createdump "$dir"/createdump.exe "$dir"/libmscordbi.* "$dir"/libmscordaccore.* "$dir"/mscordbi.dll "$dir"/mscordaccore*.dll
}

# A universal (fat) macOS library cut down to the one architecture its archive is for; kept whole when there is no
# lipo to cut it with.
thin() { # DIR ARCH
  local lipo f
  lipo=$(command -v llvm-lipo || command -v llvm-lipo-14 || command -v lipo || true)
  if [ -z "$lipo" ]; then echo "release: no lipo here, the macOS libraries stay universal" >&2; return; fi
  for f in "$1"/*.dylib; do
    [ -f "$f" ] || continue
    if "$lipo" -info "$f" 2>/dev/null | grep -q "Architectures in the fat file"; then
      "$lipo" "$f" -thin "$2" -output "$f.thin" && mv "$f.thin" "$f"
    fi
  done
}

linux() {
  local name=doroga-$version-linux-x64 dir
  dir=$work/$name
  publish linux-x64 "$dir/lib/doroga" -p:PublishAot=true
  install -m 755 "$root/packaging/linux/doroga" "$root/packaging/linux/install-desktop.sh" "$dir/"
  install -D -m 644 "$root/packaging/linux/$id.desktop" "$dir/share/applications/$id.desktop"
  install -D -m 644 "$meta" "$dir/share/metainfo/$id.metainfo.xml"
  mkdir -p "$dir/share/icons"
  cp -r "$work/icons/hicolor" "$dir/share/icons/"
  cp "$root/LICENSE" "$dir/LICENSE"
  notices microsoft.netcore.app.runtime.nativeaot.linux-x64 > "$dir/THIRD-PARTY-NOTICES"
  pack tar "$dir" "$out/$name.tar.gz"
  # The Flatpak manifest that builds from this archive.
  local sum
  sum=$(sha256sum "$out/$name.tar.gz" | cut -d' ' -f1)
  sed -e "s|@ARCHIVE@|$name.tar.gz|" -e "s|@SHA256@|$sum|" "$root/packaging/flatpak/$id.yml" > "$out/$id.yml"
}

windows() {
  local name=doroga-$version-win-x64 dir
  dir=$work/$name
  # NativeAOT cannot cross-compile to another OS (it needs the target's linker), so Windows and macOS get the
  # trimmed, ReadyToRun-compiled program instead. On Windows the program is one file and the native libraries lie
  # beside it: nothing is unpacked at run time (a portable copy writes nothing outside its folder).
  # The resources are ours (icon, version, manifest): the compiler's would name the program Doroga.dll.
  # The product version carries the commit, as the program's own version does.
  local fields product_version=$version commit
  commit=$(git -C "$root" rev-parse HEAD 2>/dev/null) && product_version=$version+$commit
  fields=$(dotnet msbuild "$program" -getProperty:Product -getProperty:Description -getProperty:Company -getProperty:Copyright)
  pack res "$work/Doroga.ico" "$root/packaging/windows/Doroga.exe.manifest" "$work/Doroga.res" \
    Version="$product_version" FileName=Doroga.exe Product="$(jq -r .Properties.Product <<<"$fields")" \
    Description="$(jq -r .Properties.Description <<<"$fields")" Company="$(jq -r .Properties.Company <<<"$fields")" \
    Copyright="$(jq -r .Properties.Copyright <<<"$fields")"
  publish win-x64 "$dir" -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:PublishSingleFile=true \
    -p:ReleaseResources="$work/Doroga.res"
  cp "$root/LICENSE" "$dir/LICENSE.txt"
  notices microsoft.netcore.app.runtime.win-x64 > "$dir/THIRD-PARTY-NOTICES.txt"
  pack zip "$dir" "$out/$name.zip"
}

mac() { # RID
  local rid=$1 name=doroga-$version-$1 dir app
  dir=$work/$name
  app=$dir/Doroga.app/Contents
  # In the bundle the program and its libraries are files side by side: nothing is unpacked at run time.
  publish "$rid" "$app/MacOS" -p:PublishTrimmed=true -p:PublishReadyToRun=true
  thin "$app/MacOS" "$([ "$rid" = osx-arm64 ] && echo arm64 || echo x86_64)"
  mkdir -p "$app/Resources"
  cp "$work/Doroga.icns" "$app/Resources/Doroga.icns"
  sed "s|@VERSION@|$version|g" "$root/packaging/macos/Info.plist" > "$app/Info.plist"
  printf 'APPL????' > "$app/PkgInfo"
  cp "$root/LICENSE" "$dir/LICENSE"
  notices "microsoft.netcore.app.runtime.$rid" > "$dir/THIRD-PARTY-NOTICES"
  pack zip "$dir" "$out/$name.zip"
}

for t in "${targets[@]}"; do
  echo "release: $t"
  case $t in
    linux-x64) linux ;;
    win-x64) windows ;;
    osx-arm64|osx-x64) mac "$t" ;;
  esac
done

(cd "$out" && sha256sum doroga-"$version"-*.* > SHA256SUMS)
echo "release: done"
(cd "$out" && ls -l doroga-"$version"-*.* | awk '{ printf "  %-40s %6.1f MB\n", $9, $5 / 1048576 }')
