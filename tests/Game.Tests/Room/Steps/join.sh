#!/bin/sh
# Writes content/walkthrough.yaml from the step files: a header, then each stepNN.yaml after
# its "# ==== step NN" line (the walkthrough tests check the file matches). Run after
# changing a step file: tests/Game.Tests/Room/Steps/join.sh
set -eu
cd "$(dirname "$0")"
out=../../../../content/walkthrough.yaml
{
  cat <<'HEADER'
# The room's walkthrough, from a new game to the clear screen, for the headless runner:
#   escape-room --headless --scene GameScene --data-dir /tmp/er-walk --script content/walkthrough.yaml
# Written by tests/Game.Tests/Room/Steps/join.sh from the step files stepNN.yaml there; edit
# those, not this. Each "# ==== step NN" line starts the lines that solve hint step NN; every
# step starts and ends on the door wall with nothing selected or open, the last one leaving
# through the doorway to the clear screen.

HEADER
  first=1
  for n in 00 01 02 03 04 05 06 07 08 09 10 11 12 13; do
    [ "$first" = 1 ] || printf '\n'
    first=0
    printf '# ==== step %s\n' "$n"
    cat "step$n.yaml"
  done
} > "$out.tmp"
mv "$out.tmp" "$out"
