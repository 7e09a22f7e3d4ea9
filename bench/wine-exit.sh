#!/usr/bin/env bash
# Runs the Windows release's title screenshot under Wine N times (default 40) and counts the exit
# codes: a crash at exit (139) is rare, so one test run cannot show it is gone.
#   bench/wine-exit.sh path/to/escape-room.exe [N]
# Needs a display (xvfb-run -a) and wine64; uses a Wine prefix of its own in a temporary folder.
set -euo pipefail
exe=$(realpath "$1"); n=${2:-40}
wine=$(command -v wine || command -v wine64 || echo /usr/lib/wine/wine64)
work=$(mktemp -d)
trap 'WINEPREFIX=$work/prefix "$(dirname "$wine")/wineserver" -k 2>/dev/null || true; rm -rf "$work"' EXIT
export WINEPREFIX=$work/prefix WINEDEBUG=-all
WINEDLLOVERRIDES="mscoree,mshtml=" "$wine" wineboot -i >/dev/null 2>&1
WINEDLLOVERRIDES="mscoree,mshtml=" "$wine" winecfg /v win10 >/dev/null 2>&1
export WINEDLLOVERRIDES="mshtml=;winedbg.exe=d"
declare -A codes=()
for i in $(seq 1 "$n"); do
  run=$work/run$i; mkdir -p "$run"
  win="Z:${run//\//\\}"
  set +e
  timeout 180 "$wine" "$exe" --data-dir "$win\\data" --windowed 540x960 --screenshot "$win\\title.png" >"$run/out" 2>"$run/err"
  code=$?
  set -e
  codes[$code]=$(( ${codes[$code]:-0} + 1 ))
  [ "$code" = 0 ] || echo "run $i: exit $code, last line: $(tail -n 1 "$run/err")"
done
for code in "${!codes[@]}"; do echo "exit $code: ${codes[$code]} of $n"; done
