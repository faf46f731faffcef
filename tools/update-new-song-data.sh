#!/usr/bin/env bash
# Rebuilds content/data/songs.json from the game's built-in song ids and their charts' names and
# singers (see tools/README.md). Writes nothing when the list is already up to date.
set -euo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
exec dotnet run -c Release --project "$repo/tools/SongData" -- UpdateNewSongData "$repo/content"
