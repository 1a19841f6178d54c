#!/usr/bin/env bash
# Builds the releases and tries the Linux one as a player would: its own executable, no .NET anywhere on the
# PATH and DOTNET_ROOT unset. Run by .ci/run; runnable by hand (needs clang, zlib1g-dev, xvfb, tesseract-ocr).
#   build/check-release.sh [OUT_DIR]      (default: artifacts/check)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mkdir -p "${1:-artifacts/check}" && cd "${1:-artifacts/check}" && pwd)
rm -rf "${out:?}"/*
fail() { echo "check-release: $*" >&2; exit 1; }

# ---- the four systems' release folders and the server ----------------------------------------------------------
for rid in linux-x64 win-x64 osx-arm64 osx-x64; do
    dotnet publish src/Updraft -c Release -r "$rid" -o "$out/$rid" -nologo -v quiet -warnaserror
done
dotnet publish src/Updraft.Server -c Release -r linux-x64 -o "$out/server" -nologo -v quiet -warnaserror

need() { [ -e "$out/$1" ] || fail "$1 is missing"; }
for rid in linux-x64 win-x64 osx-arm64 osx-x64; do
    need "$rid/LICENSES.txt"; need "$rid/updraft.png"; need "$rid/Content/scenes/MainMenu.json"
done
need linux-x64/updraft; need linux-x64/libraylib.so; need linux-x64/updraft.desktop
need win-x64/updraft.exe; need win-x64/raylib.dll; need win-x64/updraft.dll
need osx-arm64/updraft; need osx-arm64/libraylib.dylib; need osx-x64/updraft; need osx-x64/libraylib.dylib
need server/updraft-server
# The races are judged by the session levels the server reads from beside itself.
ls "$out"/server/levels/Level_*_MP.json >/dev/null 2>&1 || fail "the server's release has no session levels"
# The Linux game and server are machine code, not a launcher for a .dll.
file "$out/linux-x64/updraft" | grep -q "ELF 64-bit" || fail "linux-x64/updraft is not an ELF executable"
[ ! -e "$out/linux-x64/updraft.dll" ] || fail "linux-x64 holds updraft.dll: not compiled ahead of time"
file "$out/server/updraft-server" | grep -q "ELF 64-bit" || fail "updraft-server is not an ELF executable"
file "$out/win-x64/updraft.exe" | grep -q "PE32+" || fail "win-x64/updraft.exe is not a Windows executable"
file "$out/osx-arm64/updraft" | grep -q "Mach-O 64-bit.*arm64" || fail "osx-arm64/updraft is not an arm64 Mach-O executable"
file "$out/osx-x64/updraft" | grep -q "Mach-O 64-bit.*x86_64" || fail "osx-x64/updraft is not an x86-64 Mach-O executable"

# ---- the Linux release, run without .NET ---------------------------------------------------------------------
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
# A PATH with only what the game itself calls on (fc-match, to find the system's font): no dotnet on it.
mkdir -p "$home/bin"
for tool in fc-match; do
    if command -v "$tool" >/dev/null; then ln -s "$(command -v "$tool")" "$home/bin/$tool"; fi
done
path="$home/bin"
play() { # play ARGS...: the published game in a throw-away home, nothing of .NET in reach
    (cd "$home" && env -u DOTNET_ROOT -u UPDRAFT_DATA_DIR PATH="$path" HOME="$home" \
        XDG_CONFIG_HOME="$home/config" XDG_STATE_HOME="$home/state" XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache" \
        "$out/linux-x64/updraft" "$@")
}
[ ! -e "$path/dotnet" ] || fail "dotnet is on the game's PATH"

version=$(play --version)
echo "check-release: $version"
[[ "$version" =~ ^updraft\ [0-9]+\.[0-9]+\.[0-9]+.*\ \(commit\ ([0-9a-f]{12}|unknown)\)$ ]] || fail "--version printed '$version'"

# A headless flight of Level_1 by the built-in pilot, to the finish line.
play --headless --frames 6000 --scene Level_1 --autoplay --stats "$home/flight.json" || fail "the headless flight exited $?"
grep -q '"event":"FinishWasReached"' "$home/data/updraft/analytics.jsonl" || fail "the pilot did not reach Level_1's finish"
grep -q "headless run of Level_1 ended" "$home/state/updraft/updraft.log" || fail "the flight's log has no end"
if grep -E "Exception|failed to build|missing native code" "$home/state/updraft/updraft.log"; then fail "the flight logged errors"; fi
grep -q '"firstFrameMs"' "$home/flight.json" || fail "--stats has no start-up figures"
[ -s "$home/data/updraft/LevelsData.dat" ] || fail "the flight saved no scores"

# The flight was recorded; the native build plays it back to the same score, coins, stars, outcome and frame, and so
# it does a few minutes of the endless level.
replays="$home/data/updraft/replays"
[ -s "$replays/best-Level_1.replay" ] || fail "the flight kept no replay"
play --headless --frames 14400 --scene "Endless Mode" --autoplay || fail "the endless flight exited $?"
for kept in "$replays/best-Level_1.replay" "$replays/best-Endless Mode.replay"; do
    verdict=$(play --headless --replay "$kept") || fail "the native build's replay of $(basename "$kept"): $verdict"
    echo "check-release: $verdict"
    [[ "$verdict" == *": match" ]] || fail "the native build's replay differs: $verdict"
done

# Every content file read and every scene built by the native build's own loader.
checked=$(play --check-content) || fail "--check-content in the native build: $checked"
echo "check-release: $checked"

# Every scene loads in the native build: menus, the shops, a level of each band, the endless level and versus.
for scene in MainMenu LevelSelect PlaneShop BoostsShop QuestMenu TreesMenu Profile Leaderboard Versus "Endless Mode" Level_25 Level_50; do
    play --headless --frames 120 --scene "$scene" --autoplay || fail "scene $scene exited $?"
done
# The online screens start the game's own server, accounts in SQLite.
play --headless --frames 300 --scene ConnectMenu || fail "ConnectMenu exited $?"
grep -q "registered account" "$home/state/updraft/updraft.log" || fail "the in-game server registered nobody"
[ -s "$home/data/updraft/server/server.db" ] || fail "the in-game server kept no accounts"
if grep -E "failed to build|missing native code|NotSupportedException|PlatformNotSupported" "$home/state/updraft/updraft.log"; then
    fail "a scene failed in the native build"
fi

# The main menu in a window, read off its screenshot.
if command -v xvfb-run >/dev/null && command -v tesseract >/dev/null; then
    xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
        env -u DOTNET_ROOT PATH="$path" HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_STATE_HOME="$home/state" \
        XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache" "$out/linux-x64/updraft" --frames 120 --screenshot "$home/menu.png" \
        || fail "the window run exited $?"
    python3 build/white-text.py "$home/menu.png" "$home/menu.pgm"
    words=$(tesseract "$home/menu.pgm" stdout --psm 11 2>/dev/null | tr -s ' \n' '\n')
    found=0
    for label in Play Endless Versus Online Planes Boosts Quests Profile Settings Quit; do
        grep -qx "$label" <<<"$words" && found=$((found + 1))
    done
    echo "check-release: the main menu's screenshot shows $found of its 10 button labels"
    [ "$found" -ge 7 ] || fail "the main menu's screenshot reads: $(tr '\n' ' ' <<<"$words")"
    cp "$home/menu.png" "$out/menu.png"

    # A button by its method name, clicked as a player clicks: Play leads to the level list.
    cat >"$home/click.sh" <<CLICK
set -e
before=\$(cat "$home/state/updraft/updraft.log" 2>/dev/null | wc -l)
env -u DOTNET_ROOT PATH="$path" HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_STATE_HOME="$home/state" \\
    XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache" "$out/linux-x64/updraft" --frames 3000 --screenshot "$home/levels.png" &
game=\$!
for i in \$(seq 1 100); do window=\$(xdotool search --pid \$game --name Updraft 2>/dev/null | head -1 || true); [ -n "\$window" ] && break; sleep 0.1; done
# The frames run as fast as the machine allows: click once the menu is up (its tagline starts typing), not after a
# guess at how long a busy machine takes to get there.
for i in \$(seq 1 300); do tail -n +\$((before + 1)) "$home/state/updraft/updraft.log" 2>/dev/null | grep -q "types out" && break; sleep 0.05; done
sleep 0.3
eval \$(xdotool getwindowgeometry --shell "\$window")
# Play sits a little below the middle of the menu.
xdotool mousemove --window "\$window" \$((WIDTH / 2)) \$((HEIGHT * 470 / 921))
sleep 0.15; xdotool mousedown 1; sleep 0.25; xdotool mouseup 1
wait \$game
CLICK
    xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash "$home/click.sh" 2>/dev/null || fail "the click run exited $?"
    python3 build/white-text.py "$home/levels.png" "$home/levels.pgm"
    words=$(tesseract "$home/levels.pgm" stdout --psm 11 2>/dev/null | tr -s ' \n' '\n')
    grep -qx "Levels" <<<"$words" || fail "Play did not lead to the level list; the screenshot reads: $(tr '\n' ' ' <<<"$words")"
    echo "check-release: Play, clicked, opened the level list"
else
    fail "no xvfb-run or tesseract: the window check cannot run"
fi
echo "check-release: all good ($out)"
