#!/usr/bin/env bash
# Makes the release archives: build/release.sh VERSION [OUT_DIR]
#   updraft-VERSION-linux-x64.tar.gz     native executable (no .NET needed), content, libraylib.so, icon, desktop entry
#   updraft-VERSION-win-x64.zip          self-contained, ReadyToRun
#   updraft-VERSION-osx-arm64.tar.gz     self-contained, ReadyToRun (Apple silicon)
#   updraft-VERSION-osx-x64.tar.gz       self-contained, ReadyToRun (Intel Macs)
#   updraft-server-VERSION-linux-x64.tar.gz   the game server, native
# Each archive unpacks into one folder of the same name. RIDS="linux-x64 win-x64" limits the systems made.
set -euo pipefail
cd "$(dirname "$0")/.."

version=${1:-}
if [[ ! "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-+][0-9A-Za-z.-]+)?$ ]]; then
    echo "usage: build/release.sh VERSION [OUT_DIR]   (VERSION like 1.2.0 or 1.2.0-beta.1)" >&2
    exit 2
fi
out=$(mkdir -p "${2:-artifacts}" && cd "${2:-artifacts}" && pwd)
rids=${RIDS:-"linux-x64 win-x64 osx-arm64 osx-x64"}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

pack() { # pack NAME RID: the folder $work/NAME becomes an archive in $out
    local name=$1 rid=$2
    rm -f "$out/$name.tar.gz" "$out/$name.zip"
    if [[ $rid == win-* ]]; then
        (cd "$work" && python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "$out/$name" "$name")
        echo "$out/$name.zip"
    else
        tar -C "$work" -czf "$out/$name.tar.gz" "$name"
        echo "$out/$name.tar.gz"
    fi
}

for rid in $rids; do
    name="updraft-$version-$rid"
    dotnet publish src/Updraft -c Release -r "$rid" -p:Version="$version" -o "$work/$name" -nologo -v quiet
    pack "$name" "$rid"
done
if [[ " $rids " == *" linux-x64 "* ]]; then
    name="updraft-server-$version-linux-x64"
    dotnet publish src/Updraft.Server -c Release -r linux-x64 -p:Version="$version" -o "$work/$name" -nologo -v quiet
    cp build/release/LICENSES.txt "$work/$name/"
    pack "$name" linux-x64
fi
