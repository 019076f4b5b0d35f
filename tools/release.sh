#!/usr/bin/env bash
# Builds Bellwisp's release archives: a self-contained build for each platform, which a player starts without
# the .NET SDK or runtime, packed with the licences of everything it bundles.
#
#   tools/release.sh [--no-ready-to-run] [--out DIR] [RID...]      (default RIDs: linux-x64 win-x64 osx-arm64)
#
# Each build is one executable file: the game's assemblies, the .NET runtime, Raylib's native library and the
# font are all inside it (the native library is unpacked once, at the first start, under ~/.net or
# $DOTNET_BUNDLE_EXTRACT_BASE_DIR). Beside it in the archive: README.txt and licenses/. Linux and macOS get a
# .tar.gz, Windows a .zip, named bellwisp-VERSION-RID; the version is Directory.Build.props's.
# ReadyToRun (compiled ahead of time) is on by default: it cuts the start-up (docs/release.md has the figures).
set -euo pipefail
cd "$(dirname "$0")/.."

ready_to_run=true
out=artifacts/release
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --no-ready-to-run) ready_to_run=false ;;
    --out) out="$2"; shift ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "release.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
    *) rids+=("$1") ;;
  esac
  shift
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "release.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}

for rid in "${rids[@]}"; do
  name="bellwisp-$version-$rid"
  stage="$out/stage/$name"
  rm -rf "$stage"
  echo "== $name"
  dotnet publish src/Bellwisp -c Release -r "$rid" --self-contained -o "$stage" \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:EnableCompressionInSingleFile=false \
    -p:PublishReadyToRun="$ready_to_run" -p:DebugType=none -p:GenerateDocumentationFile=false \
    -v quiet -nologo

  # The licences: ours of the bundled parts, the runtime's own from the runtime pack this build used.
  mkdir -p "$stage/licenses"
  cp licenses/*.txt licenses/README.md "$stage/licenses/"
  mv "$stage/Assets/Fonts/LICENSE-DejaVu.txt" "$stage/licenses/DejaVu.txt"
  rmdir "$stage/Assets/Fonts" "$stage/Assets" 2>/dev/null || true
  runtime=$(ls -d "$packages/microsoft.netcore.app.runtime.$rid"/*/ | sort -V | tail -n 1)
  cp "$runtime/LICENSE.TXT" "$stage/licenses/dotnet-LICENSE.TXT"
  cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-THIRD-PARTY-NOTICES.TXT"

  case "$rid" in
    win-*) exe="Bellwisp.exe"; start="double-click Bellwisp.exe" ;;
    osx-*) exe="Bellwisp"; start="run ./Bellwisp from a terminal (the build is not signed: allow it in System Settings > Privacy & Security)" ;;
    *) exe="Bellwisp"; start="run ./Bellwisp; ./Bellwisp --install-desktop puts it in the applications menu" ;;
  esac
  cat > "$stage/README.txt" <<TEXT
Bellwisp $version ($rid)

A one-finger physics game: swing a ball on a rope up through the levels, breaking crates, to the multiplier
tower at the top; between levels the gem machine runs your balls.

To play, $start.
The finger is the left mouse button, Space or a gamepad's A, aimed at the pointer: hold to shoot the rope and
swing, let go to fly. Esc or the pad's B goes back, P pauses, F11 switches full screen.
$exe --help lists the options; $exe --version says which build this is.

Progress is saved as you play, in \$XDG_DATA_HOME/bellwisp (~/.local/share/bellwisp) on Linux, or the local
application data folder's Bellwisp elsewhere; delete that folder to start over.
The window's size and place are kept in the config folder (~/.config/bellwisp/window.json on Linux).

licenses/ holds the licences of everything this build bundles.
TEXT

  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  case "$rid" in
    win-*) (cd "$out/stage" && python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "$out/$name" "$name") ;;
    *) tar -C "$out/stage" -czf "$out/$name.tar.gz" "$name" ;;
  esac
done
rm -rf "$out/stage"
ls -l "$out"
