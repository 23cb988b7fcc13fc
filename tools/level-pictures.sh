#!/usr/bin/env bash
# Renders the picture the level list shows for each level: the level scene itself, drawn by the
# game at its start (before its interface fades in), into content/sprites/levels/.
# Run it after adding or changing a level:  tools/level-pictures.sh [SCENE...]
# Needs a display, or xvfb-run (used when DISPLAY is unset).
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/sprites/levels
mkdir -p "$out"
# The build order, one scene file a line: a level is a file named NN-level-*.
mapfile -t files < <(grep -o '"scenes/[^"]*"' content/build.json | tr -d '"')
scenes=("$@")
if [ ${#scenes[@]} -eq 0 ]; then
  for i in "${!files[@]}"; do [[ ${files[$i]} == scenes/*-level-* ]] && scenes+=("$i"); done
fi
run=(dotnet run -c Release --project src/Plink.Desktop --)
[ -z "${DISPLAY:-}" ] && run=(xvfb-run -a -s "-screen 0 1920x1080x24" env LIBGL_ALWAYS_SOFTWARE=1 "${run[@]}")
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for n in "${scenes[@]}"; do
  stem=$(basename "${files[$n]}" .scene.json)
  "${run[@]}" screenshot --scene "$n" --frames 150 --world-only --size 480x270 --data-dir "$data" --out "$out/$stem.png"
done
