#!/usr/bin/env bash
# Re-measures every headline figure of docs/performance.md on the checked-out commit and writes them
# into the doc between its "<!-- measure:NAME -->" and "<!-- /measure:NAME -->" markers; the prose
# around the markers is left as it is. Each table is stamped with the commit, the date and the
# machine's load while it was measured. Comparisons take turns (ours, baseline, ours, baseline ...)
# so that a busy moment of a shared machine falls on both sides.
#
#   bench/measure.sh            the full set (about half an hour)
#   bench/measure.sh --quick    fewer and shorter runs, a few minutes, for a check while working
#   bench/measure.sh --only NAME[,NAME]   just these tables: startup, frames, allocation, coin,
#                               engine, renderer, relay
#
# Needs: the .NET SDK, python3 (to read the game's JSON figures and edit the doc), and a display for
# the window figures: without DISPLAY it runs itself again under xvfb-run.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

quick=0
only=""
while [ $# -gt 0 ]; do
    case "$1" in
        --quick) quick=1 ;;
        --only) only="${2:?--only needs a list of tables}"; shift ;;
        *) echo "measure.sh: unknown argument '$1' (use --quick, --only NAME[,NAME])" >&2; exit 2 ;;
    esac
    shift
done

if [ -z "${DISPLAY:-}" ] && [ -z "${UPDRAFT_MEASURE_UNDER_XVFB:-}" ]; then
    command -v xvfb-run >/dev/null || { echo "measure.sh: no DISPLAY and no xvfb-run for the window figures" >&2; exit 2; }
    args=()
    [ "$quick" = 1 ] && args+=(--quick)
    [ -n "$only" ] && args+=(--only "$only")
    UPDRAFT_MEASURE_UNDER_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "$0" "${args[@]}"
fi

wanted() { [ -z "$only" ] || [[ ",$only," == *",$1,"* ]]; }

out="$(mktemp -d -t updraft-measure-XXXXXX)"
trap 'rm -rf "$out"' EXIT
load() { cut -d' ' -f1-3 /proc/loadavg; }

if [ "$quick" = 1 ]; then
    runs=2; startup_runs=3; level_frames=600; render_frames=60; render_pairs=1; bdn_job=(--job short); relay=(--clients 200 --seconds 5)
else
    runs=4; startup_runs=7; level_frames=1200; render_frames=120; render_pairs=2; bdn_job=(); relay=()
fi

echo "measure.sh: building" >&2
dotnet build src/Updraft -c Debug -v q -nologo >/dev/null
dotnet build src/Updraft -c Release -v q -nologo >/dev/null
dotnet build bench/Updraft.Benchmarks -c Release -v q -nologo >/dev/null
dotnet build bench/Updraft.RenderBench -c Release -v q -nologo >/dev/null
dotnet build bench/Updraft.LoadTest -c Release -v q -nologo >/dev/null

game() { # game CONFIG ARGS...: one run of the game in a throw-away home; the stats land in $stats
    local config="$1"; shift
    local home; home="$(mktemp -d -p "$out")"
    XDG_CONFIG_HOME="$home/config" XDG_STATE_HOME="$home/state" XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$out/cache-$config" \
        "src/Updraft/bin/$config/net10.0/updraft" "$@" --stats "$stats" >/dev/null 2>&1
}

stamp() { # stamp NAME: the line that heads each table
    printf '_Measured by `bench/measure.sh%s` on commit %s, %s UTC; load average %s at the start, %s at the end; %s._\n\n' \
        "$([ "$quick" = 1 ] && echo ' --quick')" "$(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src bench || echo ' with local changes')" \
        "$(date -u '+%Y-%m-%d %H:%M')" "$1" "$(load)" "$machine"
}
machine="$(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | sed 's/^ *//'), $(nproc) cores, .NET $(dotnet --version)"

# ---------- start-up ----------
if wanted startup; then
    echo "measure.sh: start-up" >&2
    at="$(load)"
    for i in $(seq "$runs"); do
        for config in Debug Release; do
            stats="$out/startup-$config-$i.json"; game "$config" --frames 30
        done
    done
    {
        stamp "$at"
        echo "| build | first frame of the main menu | runtime | content | art | window | peak memory |"
        echo "|---|---:|---:|---:|---:|---:|---:|"
        python3 - "$out" "$runs" <<'PY'
import json, sys, statistics
out, runs = sys.argv[1], int(sys.argv[2])
for config, name in (("Debug", "`dotnet run` build (Debug)"), ("Release", "Release build")):
    rows = [json.load(open(f"{out}/startup-{config}-{i}.json")) for i in range(1, runs + 1)]
    def phase(d, n):
        return next((p["ms"] for p in d["startup"]["phases"] if p["name"] == n), float("nan"))
    def med(xs): return statistics.median(xs)
    first = [d["startup"]["firstFrameMs"] for d in rows]
    print(f"| {name} | {med(first):.0f} ms ({min(first):.0f}–{max(first):.0f}) | {med([d['startup']['runtimeMs'] for d in rows]):.0f} ms "
          f"| {med([phase(d, 'content') for d in rows]):.0f} ms | {med([phase(d, 'art') for d in rows]):.0f} ms "
          f"| {med([phase(d, 'window') for d in rows]):.0f} ms | {med([d['memory']['peakWorkingSetBytes'] for d in rows]) / 2**20:.0f} MB |")
PY
        echo
        if [ -f bench/Updraft.StartupBench/Updraft.StartupBench.csproj ]; then
            echo "The native build and the bare window, from \`bench/Updraft.StartupBench\`:"
            echo
            dotnet build bench/Updraft.StartupBench -c Release -v q -nologo >/dev/null
            # Its own build steps (a native publish when none is there) print before its table.
            dotnet run -c Release --no-build --project bench/Updraft.StartupBench -- --runs "$startup_runs" 2>"$out/startupbench.log" \
                | sed -n '/^First frame/,$p' || echo "(bench/Updraft.StartupBench failed: $(tail -1 "$out/startupbench.log"))"
        else
            echo "The native build and a bare window: skipped, \`bench/Updraft.StartupBench\` is not in this tree."
            echo "measure.sh: start-up of the native build and the bare window skipped (no bench/Updraft.StartupBench)" >&2
        fi
    } >"$out/startup.md"
fi

# ---------- frames headless and in a window ----------
if wanted frames; then
    echo "measure.sh: frames" >&2
    at="$(load)"
    for i in $(seq "$runs"); do
        stats="$out/frames-auto-$i.json"; game Release --scene Level_50 --autoplay --frames "$level_frames" --antialiasing auto
        stats="$out/frames-on-$i.json"; game Release --scene Level_50 --autoplay --frames "$level_frames" --antialiasing on
        stats="$out/frames-headless-$i.json"; game Release --headless --scene Level_50 --autoplay --frames "$level_frames"
        dotnet bench/Updraft.RenderBench/bin/Release/net10.0/Updraft.RenderBench.dll "$render_frames" --plain 2>/dev/null \
            | grep -E '^ +1000 sprites' >"$out/frames-plain-$i.txt" || true
    done
    {
        stamp "$at"
        echo "Level_50 under the built-in pilot, $level_frames frames, Release build, software OpenGL (Mesa llvmpipe under Xvfb); medians of $runs runs taken in turn:"
        echo
        echo "| | frame median | p99 | frames over 16.7 ms | allocated a frame, median / p99 | collections gen0/1/2 |"
        echo "|---|---:|---:|---:|---:|---:|"
        python3 - "$out" "$runs" <<'PY'
import json, sys, statistics, re
out, runs = sys.argv[1], int(sys.argv[2])
def scene(d):
    return next(s for s in d["scenes"] if s["name"] == "Level_50")
for key, name in (("auto", "window, `--antialiasing auto` (none here)"), ("on", "window, `--antialiasing on` (4× MSAA)"), ("headless", "headless")):
    rows = [scene(json.load(open(f"{out}/frames-{key}-{i}.json"))) for i in range(1, runs + 1)]
    m = lambda f: statistics.median(f(r) for r in rows)
    c = [r["collections"] for r in rows]
    print(f"| {name} | {m(lambda r: r['frameMs']['median']):.2f} ms | {m(lambda r: r['frameMs']['p99']):.2f} ms | {m(lambda r: r['overBudget']):.0f} "
          f"| {m(lambda r: r['allocatedBytes']['median']):.0f} B / {m(lambda r: r['allocatedBytes']['p99']):,.0f} B "
          f"| {max(x['gen0'] for x in c)}/{max(x['gen1'] for x in c)}/{max(x['gen2'] for x in c)} |")
plain = []
for i in range(1, runs + 1):
    text = open(f"{out}/frames-plain-{i}.txt").read()
    hit = re.search(r"plain\s+([\d.]+) ms", text)
    if hit: plain.append(float(hit.group(1)))
if plain:
    print(f"| plain Raylib-cs window, no MSAA, bare loop of 1,000 moving sprites (same run) | {statistics.median(plain):.2f} ms | | | | |")
PY
    } >"$out/frames.md"
fi

# ---------- allocation per scene ----------
if wanted allocation; then
    echo "measure.sh: allocation per scene" >&2
    at="$(load)"
    for scene in Level_1 Level_25 Level_50 "Endless Mode" Versus; do
        frames=$([ "$scene" = "Endless Mode" ] && echo 18000 || echo 7200)
        stats="$out/alloc-${scene// /_}.json"; game Release --headless --scene "$scene" --autoplay --frames "$frames"
    done
    {
        stamp "$at"
        echo "Headless under the built-in pilot (Endless Mode five minutes of game time, the others two minutes or to their end); the game's own per-frame counters once the scene shows. Every frame counts here, the ones that read or wrote a saved-state file (coins, quest progress on kills) too. The test \`FrameBudgetTests\` holds the same flights without a clock, leaving those frames out: median under 1 KB, p99 under 8 KB, no gen2 collection and no gen1 (one allowed in Endless Mode's five minutes)."
        echo
        echo "| scene | frames | allocated a frame: median | mean | p99 | worst | collections gen0/1/2 | frame median |"
        echo "|---|---:|---:|---:|---:|---:|---:|---:|"
        python3 - "$out" <<'PY'
import json, sys
out = sys.argv[1]
for scene in ("Level_1", "Level_25", "Level_50", "Endless Mode", "Versus"):
    d = json.load(open(f"{out}/alloc-{scene.replace(' ', '_')}.json"))
    s = next(x for x in d["scenes"] if x["name"] == scene)
    a, c = s["allocatedBytes"], s["collections"]
    print(f"| {scene} | {s['playFrames']:,} | {a['median']:,.0f} B | {a['mean']:,.0f} B | {a['p99']:,.0f} B | {a['worst']:,.0f} B "
          f"| {c['gen0']}/{c['gen1']}/{c['gen2']} | {s['frameMs']['median']:.3f} ms |")
PY
    } >"$out/allocation.md"
fi

# ---------- BenchmarkDotNet: coin pick-up, engine against both bare worlds ----------
bdn() { # bdn NAME FILTER: runs the benchmarks and keeps their table
    local at; at="$(load)"
    (cd bench/Updraft.Benchmarks && rm -rf BenchmarkDotNet.Artifacts && dotnet run -c Release --no-build -- --filter "$2" "${@:3}" >"$out/$1.log" 2>&1)
    {
        stamp "$at"
        for report in bench/Updraft.Benchmarks/BenchmarkDotNet.Artifacts/results/*-report-github.md; do
            sed -n '/^|/p' "$report" | sed 's/&#39;/'"'"'/g; s/\*\*//g'
            echo
        done
    } >"$out/$1.md"
}
if wanted coin; then
    echo "measure.sh: coin pick-up" >&2
    bdn coin '*CoinPickUp*'
fi
if wanted engine; then
    echo "measure.sh: engine against the bare worlds" >&2
    bdn engine '*.FrameBenchmarks.*' "${bdn_job[@]}"
    python3 - "$out/engine.md" <<'PY'
import re, sys
path = sys.argv[1]
text = open(path, encoding="utf-8").read()
def micro(cell):
    value = float(cell.replace(",", "").split()[0])
    return value * 1000 if "ms" in cell else value
rows = {}
for line in text.splitlines():
    cells = [c.strip() for c in line.strip("|").split("|")]
    if len(cells) < 3 or not cells[1].isdigit():
        continue
    kind = "ours" if cells[0].startswith("'our frame") else "pipeline" if "own contact pipeline" in cells[0] else "hand"
    rows.setdefault(int(cells[1]), {})[kind] = micro(cells[2])
summary = ["| scale | our frame | Aether's own pipeline | moved by hand | ours / Aether's pipeline | ours / by hand |", "|---:|---:|---:|---:|---:|---:|"]
for scale in sorted(rows):
    r = rows[scale]
    if len(r) == 3:
        summary.append(f"| {scale}× | {r['ours']:,.0f} µs | {r['pipeline']:,.0f} µs | {r['hand']:,.0f} µs | {r['ours'] / r['pipeline']:.2f} | {r['ours'] / r['hand']:.2f} |")
head, _, rest = text.partition("\n\n")
open(path, "w", encoding="utf-8").write(head + "\n\n" + "\n".join(summary) + "\n\nBenchmarkDotNet's own table (its ratio column is against the world moved by hand):\n\n" + rest)
PY
fi

# ---------- renderer against the plain window ----------
if wanted renderer; then
    echo "measure.sh: renderer" >&2
    at="$(load)"
    for i in $(seq "$render_pairs"); do
        dotnet bench/Updraft.RenderBench/bin/Release/net10.0/Updraft.RenderBench.dll "$render_frames" --antialiasing auto 2>/dev/null | grep -v '^INFO\|^WARNING' >"$out/render-game-$i.txt"
        msaa=$(grep -q 'MSAA 4x' "$out/render-game-$i.txt" && echo --msaa || true)
        dotnet bench/Updraft.RenderBench/bin/Release/net10.0/Updraft.RenderBench.dll "$render_frames" --plain $msaa 2>/dev/null | grep -v '^INFO\|^WARNING' >"$out/render-plain-$i.txt"
    done
    {
        stamp "$at"
        echo "Moving \"coin\" sprites kept at 60 frames a second, software OpenGL; the game's window with \`--antialiasing auto\`, the plain Raylib-cs window with the same flags; the two processes in turn, $render_pairs of each, $render_frames frames a measurement:"
        echo
        echo "| run | window | ours (game renderer, game window) | bare loop, game window | bare loop, plain window | ours / plain |"
        echo "|---|---|---:|---:|---:|---:|"
        python3 - "$out" "$render_pairs" <<'PY'
import sys, re
out, pairs = sys.argv[1], int(sys.argv[2])
for i in range(1, pairs + 1):
    g, p = open(f"{out}/render-game-{i}.txt").read(), open(f"{out}/render-plain-{i}.txt").read()
    ours = re.search(r"ours (\d+), bare (\d+)", g)
    plain = re.search(r"plain (\d+)", p)
    window = re.search(r"renderer (.*?), MSAA (\w+)", g)
    if not (ours and plain):
        print(f"| {i} | | (a run failed) | | | |"); continue
    o, b, pl = int(ours.group(1)), int(ours.group(2)), int(plain.group(1))
    print(f"| {i} | {window.group(1)}, MSAA {window.group(2)} | {o:,} | {b:,} | {pl:,} | {100 * o / pl:.0f} % |")
PY
    } >"$out/renderer.md"
fi

# ---------- relay against the bare relay ----------
if wanted relay; then
    echo "measure.sh: relay" >&2
    at="$(load)"
    dotnet run -c Release --no-build --project bench/Updraft.LoadTest -- "${relay[@]}" >"$out/relay.txt" 2>"$out/relay.log" || echo "(the load test failed: $(tail -1 "$out/relay.log"))" >>"$out/relay.txt"
    { stamp "$at"; cat "$out/relay.txt"; } >"$out/relay.md"
fi

# ---------- the doc ----------
python3 - "$out" docs/performance.md <<'PY'
import os, re, sys
out, doc = sys.argv[1], sys.argv[2]
text = open(doc, encoding="utf-8").read()
for name in ("startup", "frames", "allocation", "coin", "engine", "renderer", "relay"):
    path = os.path.join(out, name + ".md")
    if not os.path.exists(path):
        continue
    begin, end = f"<!-- measure:{name} -->", f"<!-- /measure:{name} -->"
    if begin not in text or end not in text:
        sys.exit(f"measure.sh: {doc} has no {begin} ... {end} markers")
    body = open(path, encoding="utf-8").read().strip()
    text = re.sub(re.escape(begin) + ".*?" + re.escape(end), lambda _: f"{begin}\n{body}\n{end}", text, flags=re.S)
open(doc, "w", encoding="utf-8").write(text)
PY
echo "measure.sh: docs/performance.md written" >&2
