#!/usr/bin/env bash
# Windowed frame-rate table: every circuit, a race replay, two parking levels, the menu and the garage, each run
# RUNS times for SECONDS, at 1280x720 under a virtual X server unless DISPLAY is already set.
# Usage: bench/window-bench.sh [SECONDS] [RUNS] [extra game flags...]
# Each row shows the run with the median frame rate (the lower middle one for an even count) and,
# under "runs", every run's frame rate.
set -euo pipefail
cd "$(dirname "$0")/.."

SECONDS_PER_RUN="${1:-10}"
RUNS="${2:-2}"
shift $(( $# > 2 ? 2 : $# )) || true
EXTRA=("$@")

dotnet build src/Game -c Release -nologo -v quiet >/dev/null
GAME=src/Game/bin/Release/net10.0/CityCarRacing.dll

run_one() {
    local scene="$1" level="$2"
    local cmd=(dotnet "$GAME" --bench-window "$SECONDS_PER_RUN" --scene "$scene" --level "$level" "${EXTRA[@]}")
    if [[ -n "${DISPLAY:-}" && -z "${BENCH_XVFB:-}" ]]; then
        "${cmd[@]}" 2>/dev/null | grep '^window ' || echo "window scene=$scene level=$level result=FAILED"
    else
        xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}" 2>/dev/null | grep '^window ' || echo "window scene=$scene level=$level result=FAILED"
    fi
}

field() { # field NAME LINE
    sed -n "s/.*[[:space:]]$1=\([^[:space:]]*\).*/\1/p" <<<"$2"
}

CASES=("Racing 0" "Racing 1" "Racing 2" "Replay 0" "Parking 0" "Parking 1" "MainMenu 0" "Garage 0")
renderer=""
printf '%-10s %5s %4s %8s %9s %8s %8s %8s %8s %8s %6s %8s  %s\n' \
    scene level qual fps frame_ms p99_ms update draw3d ui present draws tris runs
for c in "${CASES[@]}"; do
    read -r scene level <<<"$c"
    lines=()
    for ((r = 0; r < RUNS; r++)); do lines+=("$(run_one "$scene" "$level")"); done
    # Sort the runs by frame rate and take the lower middle one.
    sorted=$(for l in "${lines[@]}"; do printf '%s\t%s\n' "$(field fps_median "$l")" "$l"; done | sort -g)
    pick=$(( (RUNS - 1) / 2 + 1 ))
    line=$(sed -n "${pick}p" <<<"$sorted" | cut -f2-)
    runs=$(cut -f1 <<<"$sorted" | paste -sd/ -)
    if [[ "$line" == *result=* ]]; then
        printf '%-10s %5s  %s\n' "$scene" "$level" "$(field result "$line")"
        continue
    fi
    [[ -z "$renderer" ]] && renderer=$(sed -n 's/.*renderer="\(.*\)".*/\1/p' <<<"$line")
    printf '%-10s %5s %4s %8s %9s %8s %8s %8s %8s %8s %6s %8s  %s\n' "$scene" "$level" \
        "$(field quality "$line")" "$(field fps_median "$line")" "$(field frame_ms_median "$line")" "$(field frame_ms_p99 "$line")" \
        "$(field update_ms "$line")" "$(field draw3d_ms "$line")" "$(field ui_ms "$line")" "$(field present_ms "$line")" \
        "$(field draw_calls "$line")" "$(field triangles "$line")" "$runs"
done
echo "renderer: $renderer"
