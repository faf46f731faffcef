#!/usr/bin/env bash
# Writes the local backend's sample data folder (src/Backend/data) from the game's own generated
# content: one backend-only song (its charts and audio copied from a packaged song), house banners
# with two pictures, and the backup copy of the banner data. Deterministic; rerun after changing it.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/src/Backend/data"
content="$repo/content"
rm -rf "$out"
mkdir -p "$out/charts" "$out/images" "$out/audio"

song=neon-rush-remix
cp "$content/Level/neon-rush.json" "$out/charts/$song.json"
cp "$content/Level/neon-rush-easy.json" "$out/charts/$song-easy.json"
cp "$content/Level/neon-rush-hard.json" "$out/charts/$song-hard.json"
cp "$content/MusicData/neon-rush.mp3" "$out/audio/$song.mp3"
cp "$content/ui/logo.png" "$out/images/home-banner.png"
cp "$content/ui/panel.png" "$out/images/home-banner-bg.png"
cp "$content/ui/star.png" "$out/images/week-banner.png"

cat > "$out/catalogue.json" <<JSON
{
  "new_version": 2,
  "list_songs": [
    { "song_id": "$song", "songName": "Neon Rush (Remix)", "singer": "DJ Volt", "week": 1,
      "hasVocal": false, "isIncludeInBuild": true, "hasSongData": true, "unlock": true,
      "speedMultipleEasy": 0.8, "speedMultiple": 1.1, "speedMultipleHard": 1.3,
      "audioUrl": "{base}/audio/$song.mp3" }
  ],
  "list_ids": [ { "id": 1, "list_id": [ "$song" ] } ]
}
JSON

banners='{
  "list": [
    { "gameId": "com.beatduel.game.Android", "adsId": "home-fullscreen", "url": "https://store.beatduel.example/apps/details?id=com.beatduel.tapstudio",
      "imageUrl": "{base}/images/home-banner.png", "bgUrl": "{base}/images/home-banner-bg.png", "text": "Try Tap Studio!", "week": "" },
    { "gameId": "Android", "adsId": "result-banner", "url": "https://store.beatduel.example/apps/details?id=com.beatduel.tapstudio",
      "imageUrl": "{base}/images/week-banner.png", "bgUrl": "", "text": "More songs every week", "week": "" },
    { "gameId": "com.beatduel.game.Android", "adsId": "week", "url": "https://store.beatduel.example/apps/details?id=com.beatduel.game",
      "imageUrl": "{base}/images/week-banner.png", "bgUrl": "", "text": "Coming soon: Starlight Week", "week": "Starlight" }
  ]
}'
printf '%s\n' "$banners" > "$out/banners.json"
printf '%s\n' "$banners" > "$out/ads_master.json"
echo "wrote $out"
