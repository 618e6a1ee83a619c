#!/usr/bin/env bash
# Felt against LÖVE on the same Xvfb, one after the other, each run a fresh process:
#   the sprites scene (2,000 sprites + 200 labels): mean wall and CPU ms per unpaced frame;
#   the sample game's lobby: time to the first frame, time until the lobby shows, the idle
#   lobby's frame time, and peak memory (maximum resident set) of every run.
# Usage: bench/love/compare.sh [RUNS]   (median of RUNS runs, 3 by default)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
runs="${1:-3}"
felt="$root/src/Felt.Desktop/bin/Release/ready/felt"   # the felt ./run.sh starts
frames=601 every=150

dotnet publish "$root/src/Felt.Desktop/Felt.Desktop.csproj" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$(dirname "$felt")" -nologo -v:q >/dev/null
work="$(mktemp -d)"
exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1280x800x24 >"$work/xvfb.log" 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 50); do [[ -s "$work/display" ]] && break; sleep 0.1; done
export DISPLAY=":$(cat "$work/display")"

# One run: prints "first-frame MS", "ready MS" (from the start of the process), the mean
# "wall-ms" and "cpu-ms" of the reports after the first, and "peak-kb".
measure() {
  local out="$work/run.txt" rss="$work/rss.txt"
  local start; start=$(date +%s%N)
  /usr/bin/time -f %M -o "$rss" "$@" 2>/dev/null | while IFS= read -r line; do
    case "$line" in
      *-report\ *) echo "$(( ($(date +%s%N) - start) / 1000000 )) ${line#*-report }" ;;
    esac
  done >"$out"
  awk -v peak="$(tail -1 "$rss")" '
    $2 == "first-frame" { print "first-frame", $1 }
    $2 == "ready" { print "ready", $1 }
    $2 == "frames" { n++; if (n > 1) { wall += $5; cpu += $7; k++ } }
    END { if (k) { printf "wall-ms %.3f\ncpu-ms %.3f\n", wall / k, cpu / k } print "peak-kb", peak }' "$out"
}


# All figures of RUNS runs at once, as "key median" lines.
medians() {
  for _ in $(seq "$runs"); do measure "$@"; done | sort -k1,1 -k2,2n | awk '
    { v[$1, ++n[$1]] = $2 } END { for (k in n) print k, v[k, int((n[k] + 1) / 2)] }'
}

data="$work/felt-data"
FELT_FRAME_REPORT=$every "$felt" --frames 2 --data-dir "$data" >/dev/null 2>&1 # unpacks the shipped archive once
export FELT_FRAME_REPORT=$every
declare -A F L
while read -r k v; do F[sprites-$k]=$v; done < <(medians "$felt" --scene sprites --frames $frames --data-dir "$work/scene-data")
while read -r k v; do L[sprites-$k]=$v; done < <(medians love "$root/bench/love/sprites" --report $every --frames $frames)
while read -r k v; do L[batched-$k]=$v; done < <(medians love "$root/bench/love/sprites" --batched --report $every --frames $frames)
while read -r k v; do F[lobby-$k]=$v; done < <(medians "$felt" --frames $frames --data-dir "$data")
while read -r k v; do L[lobby-$k]=$v; done < <(medians love "$root/bench/love/lobby" --content "$root/content/demo" --report $every --frames $frames)
while read -r k v; do F[cold-$k]=$v; done < <(for i in $(seq "$runs"); do measure "$felt" --frames 30 --data-dir "$work/cold-$i"; done | sort -k1,1 -k2,2n | awk '{ v[$1, ++n[$1]] = $2 } END { for (k in n) print k, v[k, int((n[k] + 1) / 2)] }')

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b > 0 && a != "" && b != "") printf "%.2f", a / b; else printf "-" }'; }
row() { printf '| %s | %s | %s | %s | %s |\n' "$1" "$2" "$3" "$(ratio "$3" "$2")" "$4"; }
echo
echo "Felt against LÖVE $(love --version 2>/dev/null | head -1 | sed 's/^LOVE //'), median of $runs runs, Xvfb $DISPLAY, $(nproc) cores"
echo
echo "| measure | LÖVE | Felt | ratio | goal |"
echo "|---|---|---|---|---|"
row "sprites scene, wall ms per frame (LÖVE draws each sprite)" "${L[sprites-wall-ms]:-}" "${F[sprites-wall-ms]:-}" "≤ 1"
row "sprites scene, wall ms per frame (LÖVE sprite batches)" "${L[batched-wall-ms]:-}" "${F[sprites-wall-ms]:-}" "≤ 1"
row "sprites scene, CPU ms per frame (LÖVE draws each sprite)" "${L[sprites-cpu-ms]:-}" "${F[sprites-cpu-ms]:-}" "-"
row "sprites scene, peak memory KB" "${L[sprites-peak-kb]:-}" "${F[sprites-peak-kb]:-}" "-"
row "time to first frame, ms" "${L[lobby-first-frame]:-}" "${F[lobby-first-frame]:-}" "-"
row "time to lobby, ms (data unpacked)" "${L[lobby-ready]:-}" "${F[lobby-ready]:-}" "≤ 1"
row "time to lobby, ms (first run, unpacks)" "${L[lobby-ready]:-}" "${F[cold-ready]:-}" "-"
row "idle lobby, wall ms per unpaced frame" "${L[lobby-wall-ms]:-}" "${F[lobby-wall-ms]:-}" "-"
row "idle lobby, CPU ms per unpaced frame" "${L[lobby-cpu-ms]:-}" "${F[lobby-cpu-ms]:-}" "-"
row "lobby, peak memory KB" "${L[lobby-peak-kb]:-}" "${F[lobby-peak-kb]:-}" "-"
