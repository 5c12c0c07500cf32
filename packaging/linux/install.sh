#!/bin/sh
# Installs Nova Raid for this user, from the unpacked folder: the program in ~/.local/lib/nova-raid, the
# `nova-raid` command in ~/.local/bin, the menu entry and its icons under ~/.local/share.
# PREFIX=DIR installs under DIR instead of ~/.local.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
lib="$prefix/lib/nova-raid"

rm -rf "$lib"
mkdir -p "$lib" "$prefix/bin" "$prefix/share/applications"
cp -R "$here/nova-raid" "$here/libraylib.so" "$here/libe_sqlite3.so" "$here/content" "$lib/"
ln -sf "$lib/nova-raid" "$prefix/bin/nova-raid"
for size in 48 128 256; do
    mkdir -p "$prefix/share/icons/hicolor/${size}x${size}/apps"
    cp "$here/icons/nova-raid-$size.png" "$prefix/share/icons/hicolor/${size}x${size}/apps/nova-raid.png"
done
# The menu may not have ~/.local/bin on its PATH: the entry names the program itself.
sed "s|^Exec=.*|Exec=\"$lib/nova-raid\"|" "$here/nova-raid.desktop" > "$prefix/share/applications/nova-raid.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
echo "Nova Raid installed: start it from the menu or with $prefix/bin/nova-raid"
