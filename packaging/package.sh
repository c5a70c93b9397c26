#!/usr/bin/env bash
# Makes a package a player installs without .NET: bash packaging/package.sh RID (linux-x64 or win-x64).
# Writes out/packages/marlowen-VERSION-RID.tar.gz (Linux) or .zip (Windows), with a .sha256 beside it.
# The game is published self-contained and precompiled (ReadyToRun); the .NET libraries are trimmed, the
# game's own and the third-party ones are kept whole (they are read by reflection: JSON records, scenes by attribute).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
rid=${1:-}
case "$rid" in
  linux-x64|win-x64) ;;
  *) echo "usage: bash packaging/package.sh linux-x64|win-x64" >&2; exit 2 ;;
esac
out=$root/out/packages
version=$(dotnet msbuild src/Marlowen.Game -getProperty:Version -nologo 2>/dev/null | tr -d '\r')
[ -n "$version" ] || version=1.0.0
name=marlowen-$version
work=$out/work-$rid
stage=$work/$name
rm -rf "$work"
mkdir -p "$stage" "$out"

echo "== icons"
# The icon is drawn in code: the framework build of the game writes it out.
dotnet build src/Marlowen.Desktop -c Release -nologo -v q >/dev/null
dotnet src/Marlowen.Desktop/bin/Release/net10.0/marlowen.dll icon "$work/icons" >/dev/null

echo "== publish $rid"
dotnet publish src/Marlowen.Desktop -c Release -r "$rid" --self-contained -nologo -v q -o "$stage" \
  -p:PublishTrimmed=true -p:TrimMode=partial \
  -p:JsonSerializerIsReflectionEnabledByDefault=true \
  -p:SuppressTrimAnalysisWarnings=true -p:EnableTrimAnalyzer=false \
  -p:ApplicationIcon="$work/icons/marlowen.ico" \
  -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false \
  >"$work/publish.log" 2>&1 || { cat "$work/publish.log"; exit 1; }
# Our own symbols stay (a crash report names the line); the framework's come in no package.
find "$stage" -name '*.xml' -delete

echo "== licences"
lic=$stage/licenses
mkdir -p "$lic"
index=$lic/README.txt
{
  echo "Marlowen $version ships these parts; each one's licence is in this folder."
  echo
  echo "Marlowen (the game, its engine layer, art drawn in code and sounds synthesised in code)"
  echo
} >"$index"
add() { printf '%-48s %-14s %s\n' "$1" "$2" "$3" >>"$index"; }
# The engine's build puts the fonts' licence here already.
[ -f "$lic/LICENSE-DejaVu.txt" ] || cp src/Marlowen.Engine/Assets/Fonts/LICENSE-DejaVu.txt "$lic/LICENSE-DejaVu.txt"
add "DejaVu Sans fonts (built into the game)" "Bitstream Vera" "LICENSE-DejaVu.txt"
runtime_pack=$(ls -d "${NUGET_PACKAGES:-$HOME/.nuget/packages}/microsoft.netcore.app.runtime.$rid"/*/ 2>/dev/null | sort -V | tail -1)
if [ -n "$runtime_pack" ] && [ -f "$runtime_pack/LICENSE.TXT" ]; then
  cp "$runtime_pack/LICENSE.TXT" "$lic/dotnet-runtime.txt"
  cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$lic/dotnet-runtime-third-party-notices.txt"
  add ".NET runtime $(basename "$runtime_pack")" "MIT" "dotnet-runtime.txt, dotnet-runtime-third-party-notices.txt"
else
  echo "no .NET runtime pack found for $rid: its licence cannot be included" >&2
  exit 1
fi
packages=${NUGET_PACKAGES:-$HOME/.nuget/packages}
for path in $(grep -o '"path": "[^"]*"' "$stage/marlowen.deps.json" | cut -d'"' -f4 | sort -u); do
  dir=$packages/$path
  id=${path%/*}
  ver=${path#*/}
  nuspec=$(ls "$dir"/*.nuspec 2>/dev/null | head -1)
  [ -n "$nuspec" ] || { echo "no package metadata for $path" >&2; exit 1; }
  expr=$(grep -o '<license type="expression">[^<]*' "$nuspec" | sed 's/.*>//' || true)
  file=$(grep -o '<license type="file">[^<]*' "$nuspec" | sed 's/.*>//' || true)
  copyright=$(grep -o '<copyright>[^<]*' "$nuspec" | sed 's/<copyright>//' || true)
  [ -n "$copyright" ] || copyright="Copyright (c) the authors of $id"
  target=$lic/$id.txt
  if [ -n "$file" ] && [ -f "$dir/$file" ]; then
    cp "$dir/$file" "$target"
    [ -f "$dir/THIRD-PARTY-NOTICES.txt" ] && cp "$dir/THIRD-PARTY-NOTICES.txt" "$lic/$id-third-party-notices.txt"
    add "$id $ver" "(in the file)" "$id.txt"
  elif [ "$expr" = "Apache-2.0" ] && [ -f /usr/share/common-licenses/Apache-2.0 ]; then
    { echo "$copyright"; echo; cat /usr/share/common-licenses/Apache-2.0; } >"$target"
    add "$id $ver" "$expr" "$id.txt"
  elif [ -n "$expr" ] && [ -f "packaging/licenses/$expr.txt" ]; then
    sed "s|@COPYRIGHT@|$copyright|" "packaging/licenses/$expr.txt" >"$target"
    add "$id $ver" "$expr" "$id.txt"
  else
    echo "no licence text for $path (${expr:-$file}): add packaging/licenses/$expr.txt" >&2
    exit 1
  fi
done
{
  echo
  echo "Raylib-cs carries raylib, which builds in GLFW (zlib licence), miniaudio and the stb libraries"
  echo "(public domain or MIT-0); SQLitePCLRaw's e_sqlite3 is SQLite, which is in the public domain."
} >>"$index"

echo "== package"
case "$rid" in
  linux-x64)
    for s in 16 24 32 48 64 128 256 512; do
      mkdir -p "$stage/icons/hicolor/${s}x${s}/apps"
      cp "$work/icons/marlowen-$s.png" "$stage/icons/hicolor/${s}x${s}/apps/marlowen.png"
    done
    cp "$work/icons/marlowen-256.png" "$stage/marlowen.png"
    cp packaging/linux/marlowen.desktop "$stage/marlowen.desktop"
    install -m 755 packaging/linux/install.sh "$stage/install.sh"
    sed "s|@VERSION@|$version|g" packaging/linux/INSTALL.txt >"$stage/INSTALL.txt"
    chmod 755 "$stage/marlowen"
    file=$name-$rid.tar.gz
    tar -C "$work" --owner=0 --group=0 --sort=name -czf "$out/$file" "$name"
    ;;
  win-x64)
    cp "$work/icons/marlowen.ico" "$stage/marlowen.ico"
    sed "s|@VERSION@|$version|g" packaging/windows/README.txt | sed 's/$/\r/' >"$stage/README.txt"
    file=$name-$rid.zip
    rm -f "$out/$file"
    (cd "$work" && zip -qr -X "$out/$file" "$name")
    ;;
esac
(cd "$out" && sha256sum "$file" >"$file.sha256")
size=$(du -k "$out/$file" | cut -f1)
unpacked=$(du -sk "$stage" | cut -f1)
echo "$out/$file: $((size / 1024)) MiB ($((unpacked / 1024)) MiB unpacked), sha256 $(cut -d' ' -f1 "$out/$file.sha256")"
