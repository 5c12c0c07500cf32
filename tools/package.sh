#!/usr/bin/env bash
# Release packages of the game, made with `dotnet publish` (self-contained, single-file, ready-to-run, the
# framework trimmed; raylib's and SQLite's native libraries and the content folder beside the program):
#   nova-raid-VERSION-linux-x64.tar.gz   unpack and run ./nova-raid (install.sh puts it in the menu for this user)
#   nova-raid_VERSION_amd64.deb          Debian/Ubuntu package (dpkg-deb): /usr/lib/nova-raid, `nova-raid` on the
#                                        PATH, menu entry and icons
#   nova-raid-VERSION-win-x64.zip        unpack and run nova-raid.exe
#   nova-raid-VERSION-osx-arm64.zip      "Nova Raid.app" for Apple silicon
#
# usage: tools/package.sh [VERSION] [--out DIR] [--only RID]... [--no-r2r] [--no-trim]
#   VERSION   e.g. 1.0.0 or 1.1.0-beta.1; becomes the build's Version property (the one the program reports);
#             left out, the Version in Directory.Build.props
#   --out     where the packages go (default dist/)
#   --only    build only these targets (linux-x64, win-x64, osx-arm64); linux-x64 makes both Linux packages
#   --no-r2r  skip ready-to-run compilation (smaller, slower start)
#   --no-trim keep the whole .NET framework (by default only the framework is trimmed, the game's own assemblies
#             are kept whole: they find components, fields and scene builders by reflection)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

usage() { sed -n '2,19p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
# VERSION left out: the Version property of Directory.Build.props.
if [ $# -ge 1 ] && [[ $1 != --* ]]; then
    version=$1; shift
else
    version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
fi
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
    echo "package.sh: VERSION must look like 1.2.3 or 1.2.3-beta.1 (got '$version')" >&2
    exit 2
fi
out=dist
rids=()
r2r=true
trim=true
while [ $# -gt 0 ]; do
    case $1 in
        --out) out=${2:?--out needs a folder}; shift 2 ;;
        --only) rids+=("${2:?--only needs a target}"); shift 2 ;;
        --no-r2r) r2r=false; shift ;;
        --no-trim) trim=false; shift ;;
        *) usage ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
    case $rid in linux-x64|win-x64|osx-arm64) ;; *) echo "package.sh: unknown target '$rid'" >&2; exit 2 ;; esac
done
for tool in python3 tar; do
    command -v $tool >/dev/null || { echo "package.sh: needs $tool" >&2; exit 1; }
done

mkdir -p "$out"
out=$(cd "$out" && pwd)
work="$out/.work"
rm -rf "$work"
mkdir -p "$work"
nuget=${NUGET_PACKAGES:-$HOME/.nuget/packages}

# Package versions read from the projects, for the licence notes.
pkgver() { grep -o "Include=\"$1\" Version=\"[^\"]*\"" "$2" | sed 's/.*Version="\([^"]*\)"/\1/'; }
raylibcs=$(pkgver Raylib-cs src/Engine.Raylib/Engine.Raylib.csproj)
sqlitenet=$(pkgver Microsoft.Data.Sqlite src/Game/Game.csproj)

publish() {  # publish RID DIR [extra msbuild properties...]
    local rid=$1 dir=$2; shift 2
    echo "== publish $rid"
    # TrimMode=partial trims only the assemblies that say they can be (the framework's); the game's are kept whole,
    # so the trim warnings about their reflection over their own types do not apply, and JSON keeps its
    # reflection-based reading. CI checks that the trimmed program plays exactly as the built one.
    dotnet publish src/NovaRaid -c Release -r "$rid" --self-contained true -nologo -v quiet \
        -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false \
        -p:PublishReadyToRun=$r2r -p:DebugType=embedded -p:Version="$version" \
        -p:PublishTrimmed=$trim -p:TrimMode=partial -p:EnableTrimAnalyzer=false -p:SuppressTrimAnalysisWarnings=true \
        -p:JsonSerializerIsReflectionEnabledByDefault=true \
        -o "$dir" "$@"
    # Nothing but the program, its native libraries and the content belongs in a player's package.
    find "$dir" -maxdepth 1 -name '*.pdb' -delete
}

# The icon in every size the desktops ask for, drawn by the game's own art code.
echo "== icons"
dotnet build src/NovaRaid -c Release -nologo -v quiet -p:Version="$version"
# SQLitePCLRaw comes in through Microsoft.Data.Sqlite: its version is the one the restore chose.
pclraw=$(grep -o '"SQLitePCLRaw.core/[^"]*"' src/Game/obj/project.assets.json | head -n 1 | tr -d '"' | cut -d/ -f2)
icon() { dotnet "src/NovaRaid/bin/Release/net10.0/nova-raid.dll" icon "$@" >/dev/null; }
mkdir -p "$work/icons"
for size in 48 128 256; do icon "$work/icons/nova-raid-$size.png" $size; done
icon "$work/icons/nova-raid.ico"
icon "$work/icons/nova-raid.icns"

notes() {  # notes RID DIR: player README, licence notes
    local rid=$1 dir=$2 start data cache vcmd
    local dotnet_ver
    dotnet_ver=$(ls "$nuget/microsoft.netcore.app.runtime.$rid" | sort -V | tail -n 1)
    case $rid in
        linux-x64)
            start="  Debian/Ubuntu package:  sudo apt install ./nova-raid_${debver}_amd64.deb, then start
                          Nova Raid from the menu or type nova-raid
  .tar.gz:                unpack it and run ./nova-raid in the folder; ./install.sh
                          adds it to your menu and ~/.local/bin (./uninstall.sh
                          takes it away again)
  It needs a 64-bit Linux with glibc 2.35 or newer (Debian 12, Ubuntu 22.04
  and later) and OpenGL 3.3."
            data='$XDG_DATA_HOME/nova-raid (usually ~/.local/share/nova-raid)'
            cache='$XDG_CACHE_HOME/nova-raid (usually ~/.cache/nova-raid)'
            vcmd='nova-raid --version' ;;
        win-x64)
            start="  Unpack the .zip anywhere and double-click nova-raid.exe. Windows may warn
  that the program is from an unknown publisher: choose More info, then Run
  anyway."
            data='%APPDATA%\NovaRaid'
            cache='%LOCALAPPDATA%\NovaRaid\Cache'
            vcmd='nova-raid.exe --version   (in a command prompt, in the game folder)' ;;
        osx-arm64)
            start="  Unpack the .zip and move \"Nova Raid.app\" to Applications (macOS 15 or
  later, Apple silicon). The app is not notarised: the first time, right-click
  it and choose Open, then Open again (or run
  xattr -dr com.apple.quarantine \"/Applications/Nova Raid.app\")."
            data='~/Library/Application Support/NovaRaid'
            cache='~/Library/Caches/NovaRaid'
            vcmd='"/Applications/Nova Raid.app/Contents/MacOS/nova-raid" --version' ;;
    esac
    local crlf=0
    [ "$rid" = win-x64 ] && crlf=1
    CRLF=$crlf START=$start DATA=$data CACHE=$cache VCMD=$vcmd VERSION=$version python3 - "$root/packaging/README-player.txt" "$dir/README.txt" <<'PY'
import os, sys
t = open(sys.argv[1]).read()
for k, v in (("@START@", os.environ["START"]), ("@DATA@", os.environ["DATA"]), ("@CACHE@", os.environ["CACHE"]),
             ("@VERSIONCMD@", os.environ["VCMD"]), ("@VERSION@", os.environ["VERSION"])):
    t = t.replace(k, v)
t = t.replace("===================", "=" * len("Nova Raid " + os.environ["VERSION"]))
open(sys.argv[2], "w", newline="\r\n" if os.environ["CRLF"] == "1" else "\n").write(t)
PY
    sed -e "s/@DOTNET@/$dotnet_ver/" -e "s/@SQLITE_NET@/$sqlitenet/" -e "s/@PCLRAW@/$pclraw/" -e "s/@RAYLIBCS@/$raylibcs/" \
        packaging/THIRD-PARTY-NOTICES.txt > "$dir/THIRD-PARTY-NOTICES.txt"
    mkdir -p "$dir/licenses"
    cp packaging/licenses/Apache-2.0.txt "$dir/licenses/"
    cp "$nuget/microsoft.netcore.app.runtime.$rid/$dotnet_ver/THIRD-PARTY-NOTICES.TXT" "$dir/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
}

tidy() {  # tidy DIR: plain files 644, programs, libraries and scripts 755, whatever mode the caches gave them
    find "$1" -type d -exec chmod 755 {} +
    find "$1" -type f -exec chmod 644 {} +
    find "$1" -type f \( -name nova-raid -o -name nova-raid.exe -o -name '*.so' -o -name '*.dylib' -o -name '*.dll' -o -name '*.sh' \) -exec chmod 755 {} +
}

zipdir() {  # zipdir PARENT NAME ZIP: a zip of PARENT/NAME keeping the files' modes
    python3 - "$1" "$2" "$3" <<'PY'
import os, sys, zipfile
parent, name, dest = sys.argv[1:]
with zipfile.ZipFile(dest, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for base, dirs, files in os.walk(os.path.join(parent, name)):
        dirs.sort()
        rel = os.path.relpath(base, parent)
        d = zipfile.ZipInfo(rel + "/")
        d.external_attr = (0o40755 << 16) | 0x10
        z.writestr(d, b"")
        for f in sorted(files):
            p = os.path.join(base, f)
            info = zipfile.ZipInfo.from_file(p, os.path.join(rel, f))
            info.compress_type = zipfile.ZIP_DEFLATED
            info.external_attr = (0o100755 if os.access(p, os.X_OK) else 0o100644) << 16
            with open(p, "rb") as src:
                z.writestr(info, src.read(), compresslevel=9)
PY
}

debver=${version/-/\~}   # 1.1.0-beta.1 sorts before 1.1.0 only as 1.1.0~beta.1
made=()
for rid in "${rids[@]}"; do
    name="nova-raid-$version-$rid"
    stage="$work/$name"
    case $rid in
    linux-x64)
        publish linux-x64 "$stage"
        notes linux-x64 "$stage"
        mkdir -p "$stage/icons"
        cp "$work"/icons/nova-raid-{48,128,256}.png "$stage/icons/"
        sed 's|@EXEC@|nova-raid|' packaging/linux/nova-raid.desktop > "$stage/nova-raid.desktop"
        cp packaging/linux/install.sh packaging/linux/uninstall.sh "$stage/"
        tidy "$stage"
        tar -C "$work" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
        made+=("$out/$name.tar.gz")

        echo "== deb"
        command -v dpkg-deb >/dev/null || { echo "package.sh: the .deb needs dpkg-deb (apt-get install dpkg)" >&2; exit 1; }
        deb="$work/deb"
        mkdir -p "$deb/DEBIAN" "$deb/usr/lib/nova-raid" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/doc/nova-raid"
        cp -R "$stage/nova-raid" "$stage/libraylib.so" "$stage/libe_sqlite3.so" "$stage/content" "$deb/usr/lib/nova-raid/"
        ln -s ../lib/nova-raid/nova-raid "$deb/usr/bin/nova-raid"
        for size in 48 128 256; do
            mkdir -p "$deb/usr/share/icons/hicolor/${size}x${size}/apps"
            cp "$work/icons/nova-raid-$size.png" "$deb/usr/share/icons/hicolor/${size}x${size}/apps/nova-raid.png"
        done
        cp "$stage/nova-raid.desktop" "$deb/usr/share/applications/"
        cp "$stage/README.txt" "$deb/usr/share/doc/nova-raid/README"
        cp -R "$stage/THIRD-PARTY-NOTICES.txt" "$stage/licenses" "$deb/usr/share/doc/nova-raid/"
        cp "$stage/THIRD-PARTY-NOTICES.txt" "$deb/usr/share/doc/nova-raid/copyright"
        find "$deb/usr" -type d -exec chmod 755 {} +
        find "$deb/usr" -type f -exec chmod 644 {} +
        chmod 755 "$deb/usr/lib/nova-raid/nova-raid"   # shared libraries are 644 in Debian packages
        size_kb=$(du -sk "$deb/usr" | cut -f1)
        # libraylib opens X11, OpenGL and the sound system itself at run time; it needs glibc 2.35 (the .NET host
        # 2.27, libstdc++ of GCC 6).
        cat > "$deb/DEBIAN/control" <<EOF
Package: nova-raid
Version: $debver
Architecture: amd64
Maintainer: Nova Raid developers <games@novaraid.example.com>
Installed-Size: $size_kb
Depends: libc6 (>= 2.35), libgcc-s1, libstdc++6 (>= 6), libx11-6, libgl1
Recommends: libasound2 | libpulse0, libxcursor1, libxrandr2, libxinerama1, libxi6
Section: games
Priority: optional
Homepage: https://novaraid.example.com/
Description: vertical space shooter
 Nova Raid is a 2D vertical space shooter: fly through three maps of enemy
 waves and bosses, collect coins and diamonds, and buy better ships and
 upgrades between levels. The player's progress is kept in
 ~/.local/share/nova-raid, which removing the package leaves alone.
EOF
        dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/nova-raid_${debver}_amd64.deb" >/dev/null
        made+=("$out/nova-raid_${debver}_amd64.deb")
        ;;
    win-x64)
        publish win-x64 "$stage" -p:NovaRaidWindowsGui=true -p:NovaRaidIcon="$work/icons/nova-raid.ico"
        notes win-x64 "$stage"
        tidy "$stage"
        zipdir "$work" "$name" "$out/$name.zip"
        made+=("$out/$name.zip")
        ;;
    osx-arm64)
        app="$stage/Nova Raid.app"
        publish osx-arm64 "$app/Contents/MacOS"
        mkdir -p "$app/Contents/Resources"
        cp "$work/icons/nova-raid.icns" "$app/Contents/Resources/"
        short=${version%%-*}
        sed -e "s/@VERSION@/$version/" -e "s/@SHORTVERSION@/$short/" packaging/macos/Info.plist > "$app/Contents/Info.plist"
        notes osx-arm64 "$stage"
        tidy "$stage"
        zipdir "$work" "$name" "$out/$name.zip"
        made+=("$out/$name.zip")
        ;;
    esac
done
rm -rf "$work"
echo "== made"
for f in "${made[@]}"; do ls -l "$f"; done
