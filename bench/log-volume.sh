#!/usr/bin/env bash
# How much an online race writes to each game's log: the game server on a loopback port, GAMES headless games
# flown by the built-in pilot from the lobby into one race, all sharing one state folder (so each must get a file
# of its own). Prints, per game, the log bytes and lines written while the race ran and what that makes for a
# 15-minute race.
#
#   bench/log-volume.sh [GAMES] [SECONDS]      (defaults: 4 games, 120 s of game run)
set -euo pipefail
games=${1:-4}
seconds=${2:-120}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d /tmp/updraft-log-volume.XXXXXX)
trap 'kill "${server_pid:-}" 2>/dev/null || true; rm -rf "$work"' EXIT

dotnet build "$root/src/Updraft" -c Release -o "$work/game" -v quiet -nologo >/dev/null
dotnet build "$root/src/Updraft.Server" -c Release -o "$work/server" -v quiet -nologo >/dev/null
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')

dotnet "$work/server/Updraft.Server.dll" --port "$port" --db "$work/server.db" 2>"$work/server.log" &
server_pid=$!
sleep 2
pids=()
for i in $(seq 1 "$games"); do
  XDG_STATE_HOME="$work/state" XDG_CONFIG_HOME="$work/config$i" XDG_CACHE_HOME="$work/cache" \
    dotnet "$work/game/updraft.dll" --headless --frames $((seconds * 60)) --scene ConnectMenu --autoplay \
    --server-port "$port" --data-dir "$work/data$i" >/dev/null 2>&1 &
  pids+=($!)
done
for p in "${pids[@]}"; do wait "$p"; done

start=$(grep -m1 ': racing' "$work/server.log" | cut -d' ' -f1 || true)
end=$(grep -m1 ': won by' "$work/server.log" | cut -d' ' -f1 || true)
if [ -z "$start" ] || [ -z "$end" ]; then echo "no race ran from start to finish; the server said:" >&2; cat "$work/server.log" >&2; exit 1; fi
race=$(python3 -c "from datetime import datetime as d; f=lambda s: d.strptime(s, '%Y-%m-%dT%H:%M:%S.%fZ'); print((f('$end') - f('$start')).total_seconds())")
echo "race of $race s with $games games, $(uptime | sed 's/.*load/load/')"
for f in "$work"/state/updraft/*.log; do
  read -r lines bytes < <(LC_ALL=C awk -v a="$start" -v b="$end" '$1 >= a && $1 <= b { n++; c += length($0) + 1 } END { print n + 0, c + 0 }' "$f")
  python3 -c "print(f'$(basename "$f"): {$bytes} B, {$lines} lines in the race; {$bytes / $race:.0f} B/s, {$lines / $race:.1f} lines/s; 15 minutes: {$bytes / $race * 900 / 1e6:.2f} MB')"
done
