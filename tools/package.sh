#!/usr/bin/env bash
# Builds the archives a player downloads, into artifacts/:
#   tools/package.sh                  tintail-VERSION-linux-x64.tar.gz
#   tools/package.sh RID...           the same for each runtime: linux-x64, win-x64, osx-x64, osx-arm64
#   tools/package.sh all              all four (win-x64 and osx-* are zip files)
# Each holds a self-contained build (no .NET install needed; see the publish profile
# src/Tintail.Desktop/Properties/PublishProfiles/package.pubxml), the content folder, the licences of
# the bundled libraries and a README; the Linux one also install.sh, uninstall.sh and the menu icons.
set -euo pipefail
cd "$(dirname "$0")/.."

all=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)
[ "${rids[*]}" != all ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} " in
    *" $rid "*) ;;
    *) echo "package.sh: unknown runtime '$rid' (${all[*]}, or all)" >&2; exit 2 ;;
  esac
  if [ "$rid" != linux-x64 ] && ! command -v zip >/dev/null 2>&1; then
    echo "package.sh: the $rid archive is a zip file and 'zip' is not installed (Debian: apt-get install zip)" >&2
    exit 2
  fi
done

out=artifacts
build=$out/build
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
version=$(dotnet msbuild src/Tintail.Desktop/Tintail.Desktop.csproj -getProperty:Version)
packages=$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: *//p')
# The archives' file times: the last commit's.
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)

echo "package: icons"
dotnet build tools/app-icon/AppIconTool.csproj -c Release --artifacts-path "$build" -v quiet -nologo >/dev/null
icons=$out/icons
rm -rf "$icons"
for size in 64 256; do
  mkdir -p "$icons/hicolor/${size}x${size}/apps"
  dotnet "$build/bin/AppIconTool/release/app-icon.dll" "$icons/hicolor/${size}x${size}/apps/tintail.png" "$size"
done

for rid in "${rids[@]}"; do
  name=tintail-$version-$rid
  stage=$out/stage/$name
  echo "package: $name"
  rm -rf "$stage"
  mkdir -p "$stage"
  dotnet publish src/Tintail.Desktop/Tintail.Desktop.csproj -r "$rid" -p:PublishProfile=package \
    --artifacts-path "$build" -o "$stage" -v quiet -nologo >"$out/publish-$rid.log" 2>&1 || {
    cat "$out/publish-$rid.log" >&2
    echo "package.sh: publishing for $rid failed (the build's messages are above)" >&2
    exit 1
  }

  grep -q '"includedFrameworks"' "$stage/tintail.runtimeconfig.json" || {
    echo "package.sh: the build in $stage is not self-contained (see the publish profile)" >&2
    exit 1
  }
  cp -R content "$stage/content"

  # The .NET runtime's licence and notices come from the runtime pack the build was made with.
  runtime=$(sed -n 's/.*"version": *"\([^"]*\)".*/\1/p' "$stage/tintail.runtimeconfig.json" | head -n 1)
  pack=$packages/microsoft.netcore.app.runtime.$rid/$runtime
  [ -f "$pack/LICENSE.TXT" ] && [ -f "$pack/THIRD-PARTY-NOTICES.TXT" ] || {
    echo "package.sh: the .NET runtime's licence files are not in $pack" >&2
    exit 1
  }
  mkdir -p "$stage/licenses"
  cp tools/package/licenses/*.txt "$stage/licenses/"
  cp "$pack/LICENSE.TXT" "$stage/licenses/dotnet-runtime-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
  cp tools/package/THIRD-PARTY-NOTICES.txt "$stage/"

  case "$rid" in
    linux-*)
      sed "s/@VERSION@/$version/" tools/package/README-linux.txt >"$stage/README.txt"
      install -m 755 tools/package/install.sh tools/package/uninstall.sh "$stage/"
      mkdir -p "$stage/share/icons"
      cp -R "$icons/hicolor" "$stage/share/icons/"
      archive=$out/$name.tar.gz
      rm -f "$archive"
      tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -C "$out/stage" -cf - "$name" | gzip -n -9 >"$archive"
      ;;
    win-*)
      sed "s/@VERSION@/$version/" tools/package/README-windows.txt | sed 's/$/\r/' >"$stage/README.txt"
      archive=$out/$name.zip
      rm -f "$archive"
      (cd "$out/stage" && find "$name" -exec touch -h -d "@$stamp" {} + && zip -qrX9 "../$name.zip" "$name")
      ;;
    osx-*)
      arch=$([ "$rid" = osx-arm64 ] && echo "Apple silicon" || echo "Intel")
      sed -e "s/@VERSION@/$version/" -e "s/@ARCH@/$arch/" tools/package/README-macos.txt >"$stage/README.txt"
      archive=$out/$name.zip
      rm -f "$archive"
      (cd "$out/stage" && find "$name" -exec touch -h -d "@$stamp" {} + && zip -qrX9 -y "../$name.zip" "$name")
      ;;
  esac
  echo "package: $archive ($(du -k "$archive" | cut -f1) KiB)"
done
