#!/usr/bin/env bash
# Starts a Linux release archive as a player's machine would, from a clean folder with nothing but its own files
# (no SDK, no runtime, no PATH), and checks that it answers --version with the build's version and plays a short
# headless script to its end: a broken release stops here rather than on a player's desktop.
#
#   tools/check-release.sh artifacts/release/bellwisp-VERSION-linux-x64.tar.gz
set -euo pipefail
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$(dirname "$0")/../Directory.Build.props" | head -n 1)
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
mkdir -p "$scratch/home"
tar -C "$scratch" -xzf "$archive"
game=$(ls -d "$scratch"/bellwisp-*/)
run() { (cd "$game" && env -i HOME="$scratch/home" PATH=/nonexistent ./Bellwisp "$@"); }

line=$(run --version)
case "$line" in
  "Bellwisp $version"*) echo "release: $line" ;;
  *) echo "release: --version printed '$line', expected Bellwisp $version" >&2; exit 1 ;;
esac

# Level 1 from a new player: the first touch starts it, a second one shoots the rope.
cat > "$scratch/script.json" <<'JSON'
{ "until": 4.0, "events": [
  { "at": 0.5, "touch": "down", "x": 540, "y": 1400 }, { "at": 0.6, "touch": "up" },
  { "at": 1.0, "touch": "down", "x": 700, "y": 1500 }, { "at": 2.5, "touch": "up" } ] }
JSON
run --headless --script "$scratch/script.json" --data-dir "$scratch/home/data" --trace "$scratch/trace.jsonl" 2>"$scratch/stderr" \
  || { echo "release: the headless run failed" >&2; cat "$scratch/stderr" >&2; exit 1; }
grep -q '"event":"analytics","name":"level1"' "$scratch/trace.jsonl" || { echo "release: level 1 never started" >&2; exit 1; }
tail -n 1 "$scratch/trace.jsonl" | grep -q '"event":"end"' || { echo "release: the trace has no end" >&2; exit 1; }
for file in README.txt licenses/raylib.txt licenses/Raylib-cs.txt licenses/Aether.Physics2D.txt licenses/ImageSharp.txt licenses/DejaVu.txt \
    licenses/dotnet-LICENSE.TXT licenses/dotnet-THIRD-PARTY-NOTICES.TXT; do
  [ -s "$game/$file" ] || { echo "release: $file is missing from the archive" >&2; exit 1; }
done
echo "release: $(basename "$archive") starts from a clean folder, plays a headless script and carries its licences"
