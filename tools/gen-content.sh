#!/usr/bin/env bash
# Regenerates everything under content/ (sounds, songs, sprites, UI, stages, fonts, manifest).
# Output is deterministic: rerunning must leave content/ byte-identical.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
is_root() { [ "$(id -u)" = "0" ]; }
apt_updated=0
apt_install() {
    if [ "$apt_updated" = 0 ]; then
        DEBIAN_FRONTEND=noninteractive apt-get update -qq
        apt_updated=1
    fi
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null
}

if ! command -v lame >/dev/null 2>&1; then
    if is_root; then
        echo "installing lame (MP3 encoder)..."
        apt_install lame
    else
        echo "error: the 'lame' MP3 encoder is missing. Install it with: sudo apt-get install -y lame" >&2
        exit 1
    fi
fi

if [ ! -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || [ ! -f /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf ]; then
    if is_root; then
        echo "installing fonts-dejavu-core..."
        apt_install fonts-dejavu-core
    else
        echo "error: DejaVu fonts are missing. Install them with: sudo apt-get install -y fonts-dejavu-core" >&2
        exit 1
    fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "error: the .NET SDK (dotnet) is not on PATH" >&2
    exit 1
fi

cd "$repo"
exec dotnet run -c Release --project tools/ContentGen -- "$repo/content"
