#!/usr/bin/env bash
# Seconds from the process start to the first drawn frame in the window, as gatefall logs it ("first frame
# drawn N s after the start"), beside a bare window of the same library (bench/Gatefall.WindowProbe),
# run in turns so both see the same machine. Release builds; under xvfb-run when there is no display.
#
#   bench/first-frame.sh [runs] [gatefall executable...]
#
# With no executables it builds and runs this checkout's; name others (an older build's
# bin/Release/net10.0/gatefall) to compare them in the same turns. Prints each run's figures, then the
# median, lowest and highest of each column, and the load average. On a shared machine compare
# columns of one run, never figures of different runs.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}
shift || true
probe=bench/Gatefall.WindowProbe/bin/Release/net10.0/Gatefall.WindowProbe
if [ $# -eq 0 ]; then
    dotnet build -c Release src/Gatefall.Desktop -v q -nologo >/dev/null
    set -- src/Gatefall.Desktop/bin/Release/net10.0/gatefall
fi
dotnet build -c Release bench/Gatefall.WindowProbe -v q -nologo >/dev/null
display=()
if [ -z "${DISPLAY:-}" ]; then
    display=(xvfb-run -a)
fi
# FIRST_FRAME_RT=1 (root): every start, and its virtual display, at real-time priority, so that the rest
# of a busy machine stays out of the figures (they then come close to a quiet machine's).
if [ "${FIRST_FRAME_RT:-}" = 1 ]; then
    display=(chrt -f 10 "${display[@]}")
fi

# Each build keeps its start-up compile profile in a cache folder of its own (a profile is only good
# for the build that wrote it), warmed by one start that is not counted: the figures are warm starts.
results=$(mktemp)
caches=$(mktemp -d)
trap 'rm -rf "$results" "$caches"' EXIT
first_frame() {
    local data
    data=$(mktemp -d)
    XDG_CACHE_HOME="$caches/$2" "${display[@]}" "$1" --data-dir "$data" --frames 30 >/dev/null 2>&1 || true
    grep -o 'first frame drawn [0-9.]*' "$data/gatefall.log" | awk '{print $4}' || echo nan
    rm -rf "$data"
}
column=0
for exe in "$@"; do
    column=$((column + 1))
    first_frame "$exe" "$column" >/dev/null
done
echo "load: $(cut -d' ' -f1-3 /proc/loadavg)${FIRST_FRAME_RT:+, real-time priority}"
echo "$* bare-window" | tr ' ' '\t'
for _ in $(seq "$runs"); do
    row=()
    column=0
    for exe in "$@"; do
        column=$((column + 1))
        row+=("$(first_frame "$exe" "$column")")
    done
    row+=("$("${display[@]}" "$probe" start | grep -o '[0-9.]*}' | tr -d '}')")
    echo "${row[*]}" | tr ' ' '\t' | tee -a "$results"
done
echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
/usr/bin/env python3 - "$results" <<'PY'
import statistics, sys
rows = [line.split() for line in open(sys.argv[1]) if line.strip()]
for c in range(len(rows[0])):
    xs = sorted(float(r[c]) for r in rows if r[c] != 'nan')
    if xs:
        print(f"column {c + 1}: median {statistics.median(xs):.3f} s, lowest {xs[0]:.3f}, highest {xs[-1]:.3f} ({len(xs)} runs)")
PY
