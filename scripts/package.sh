#!/usr/bin/env bash
# Builds the installable game: a self-contained linux-x64 folder (no .NET needed on the player's machine),
# packed as dist/kestrel-strike-VERSION-linux-x64.tar.gz. Unpack it anywhere and run ./kestrel-strike, or
# ./install.sh to add it to the desktop's menu.
set -euo pipefail
cd "$(dirname "$0")/.."
version=${KESTREL_VERSION:-1.0.0}
name=kestrel-strike-$version-linux-x64
out=dist/$name
rm -rf "$out" "dist/$name.tar.gz"
mkdir -p "$out/lib"

# ReadyToRun: the game starts without waiting for the JIT. Trimming touches the framework only (partial):
# the game's own assemblies stay whole, since scripts reach members by name and JSON maps onto game types.
# Invariant globalization spares the player's machine ICU; "en-US" still resolves for the sign-in dates.
dotnet publish src/Kestrel.Desktop -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial \
  -p:SuppressTrimAnalysisWarnings=true -p:EnableTrimAnalyzer=false \
  -p:InvariantGlobalization=true -p:PredefinedCulturesOnly=false \
  -p:SatelliteResourceLanguages=en -p:DebugType=none -p:Version="$version" \
  -o "$out/lib" -v quiet -nologo

install -m 755 packaging/launcher.sh "$out/kestrel-strike"
install -m 755 packaging/install.sh "$out/install.sh"
mkdir -p "$out/share/applications" "$out/share/metainfo" "$out/share/icons/hicolor"
install -m 644 packaging/kestrel-strike.desktop "$out/share/applications/"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" packaging/kestrel-strike.metainfo.xml \
  > "$out/share/metainfo/io.kestrelstrike.KestrelStrike.metainfo.xml"
icons=$(mktemp -d)
dotnet run packaging/write-icons.cs -- "$icons" >/dev/null
for d in "$icons"/*; do
  mkdir -p "$out/share/icons/hicolor/$(basename "$d")/apps"
  install -m 644 "$d/kestrel-strike.png" "$out/share/icons/hicolor/$(basename "$d")/apps/"
done
rm -rf "$icons"
cp README.md "$out/README.md"

tar -C dist -czf "dist/$name.tar.gz" "$name"
echo "dist/$name.tar.gz: $(du -sh "$out" | cut -f1) unpacked, $(du -h "dist/$name.tar.gz" | cut -f1) packed"
