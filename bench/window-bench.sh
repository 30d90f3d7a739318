#!/usr/bin/env bash
# Windowed frame-rate table: every race level, a race replay, two parking levels, the menu and the garage, each run
# RUNS times for SECONDS, under a virtual X server unless DISPLAY is already set.
# Usage: bench/window-bench.sh [SECONDS] [RUNS] [--size WIDTHxHEIGHT] [--quality low|high]
#                              [--render-scale auto|PERCENT] [--cases "Racing:0-9 Parking:0-1 MainMenu:0 Garage:0"]
#                              [extra game flags...]
# The window is 1280x720 unless --size says otherwise; without --quality the game picks the quality
# for the machine, as for a fresh player, and the render scale is automatic unless fixed.
# Each row shows the run with the median frame rate (the lower middle one for an even count) and,
# under "runs", every run's frame rate. GAME=path/to/CityCarRacing.dll measures another build.
set -euo pipefail
cd "$(dirname "$0")/.."

SECONDS_PER_RUN=10
RUNS=2
[[ $# -gt 0 && "$1" != --* ]] && { SECONDS_PER_RUN="$1"; shift; }
[[ $# -gt 0 && "$1" != --* ]] && { RUNS="$1"; shift; }
SIZE=1280x720
CASE_LIST="Racing:0-9 Replay:0 Parking:0-1 MainMenu:0 Garage:0"
EXTRA=()
while [[ $# -gt 0 ]]; do
    case "$1" in
        --size) SIZE="$2"; shift 2 ;;
        --cases) CASE_LIST="$2"; shift 2 ;;
        *) EXTRA+=("$1"); shift ;;
    esac
done
if ! [[ "$SIZE" =~ ^[0-9]+x[0-9]+$ ]]; then echo "error: --size needs WIDTHxHEIGHT, not \"$SIZE\"" >&2; exit 2; fi

if [[ -z "${GAME:-}" ]]; then
    dotnet build src/Game -c Release -nologo -v quiet >/dev/null
    GAME=src/Game/bin/Release/net10.0/CityCarRacing.dll
fi

run_one() {
    local scene="$1" level="$2"
    local cmd=(dotnet "$GAME" --bench-window "$SECONDS_PER_RUN" --scene "$scene" --level "$level" --size "$SIZE" "${EXTRA[@]}")
    if [[ -n "${DISPLAY:-}" && -z "${BENCH_XVFB:-}" ]]; then
        "${cmd[@]}" 2>/dev/null | grep '^window ' || echo "window scene=$scene level=$level result=FAILED"
    else
        xvfb-run -a -s "-screen 0 ${SIZE}x24" "${cmd[@]}" 2>/dev/null | grep '^window ' || echo "window scene=$scene level=$level result=FAILED"
    fi
}

field() { # field NAME LINE
    sed -n "s/.*[[:space:]]$1=\([^[:space:]]*\).*/\1/p" <<<"$2"
}

# "Racing:0-9" into "Racing 0" … "Racing 9".
CASES=()
for item in $CASE_LIST; do
    scene="${item%%:*}" range="${item#*:}"
    first="${range%%-*}" last="${range##*-}"
    for ((l = first; l <= last; l++)); do CASES+=("$scene $l"); done
done

renderer=""
echo "size: $SIZE"
printf '%-10s %5s %4s %8s %9s %8s %8s %8s %8s %8s %6s %8s %5s %7s %7s %7s %7s %7s  %s\n' \
    scene level qual fps frame_ms p99_ms update draw3d ui present draws tris scale shadow opaque sky blended copy runs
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
    printf '%-10s %5s %4s %8s %9s %8s %8s %8s %8s %8s %6s %8s %5s %7s %7s %7s %7s %7s  %s\n' "$scene" "$level" \
        "$(field quality "$line")" "$(field fps_median "$line")" "$(field frame_ms_median "$line")" "$(field frame_ms_p99 "$line")" \
        "$(field update_ms "$line")" "$(field draw3d_ms "$line")" "$(field ui_ms "$line")" "$(field present_ms "$line")" \
        "$(field draw_calls "$line")" "$(field triangles "$line")" "$(field render_scale_last "$line")" \
        "$(field shadow_ms "$line")" "$(field opaque_ms "$line")" "$(field sky_ms "$line")" "$(field blended_ms "$line")" "$(field copy_ms "$line")" "$runs"
done
echo "renderer: $renderer"
