#!/bin/sh
# Removes what install.sh put in place. The saved game (~/.local/share/nova-raid) is left alone.
set -eu
prefix=${PREFIX:-$HOME/.local}
rm -rf "$prefix/lib/nova-raid"
rm -f "$prefix/bin/nova-raid" "$prefix/share/applications/nova-raid.desktop"
for size in 48 128 256; do rm -f "$prefix/share/icons/hicolor/${size}x${size}/apps/nova-raid.png"; done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
echo "Nova Raid removed; your saved game is still in ${XDG_DATA_HOME:-$HOME/.local/share}/nova-raid"
