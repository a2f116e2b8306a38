#!/bin/sh
# Rebuilds Vexa's model: samples the clips authored in VexaMoves, then has Blender build and export
# src/Vexa.App/assets/vexa.glb. Needs .NET and Blender 3.4 (Debian: apt-get install blender python3-numpy).
set -e
here=$(cd "$(dirname "$0")" && pwd)
dotnet run --project "$here/ClipDump" -- "$here/clips.json"
blender -b --factory-startup -P "$here/build.py" -- "${1:-$here/../../src/Vexa.App/assets/vexa.glb}"
