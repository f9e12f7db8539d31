#!/usr/bin/env bash
# Runs every test of VelaCortex. On a fresh Debian machine it first installs what the tests need:
# a virtual display with software OpenGL and a font (window tests), mosquitto (integration tests against a second broker),
# openssl (the certificates of the TLS tests), ffmpeg (makes the test clips) and libvlc with its decoders (the video back end),
# pocketsphinx with its US-English model, espeak-ng and sox (spoken commands), RabbitMQ (the clustered-broker test),
# mumble-server (the voice chat's server).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core mosquitto mosquitto-clients openssl xdotool x11-utils
  ffmpeg libvlc5 vlc-plugin-base pocketsphinx pocketsphinx-en-us espeak-ng sox rabbitmq-server mumble-server mricron-data
  pulseaudio pulseaudio-utils)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "Missing packages: ${missing[*]}. Install them with: sudo apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
  echo "Installing ${missing[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
fi

# The code keeps the style its .editorconfig gives it, so a style or layout slip fails the run before any test does.
if ! dotnet format VelaCortex.slnx --verify-no-changes; then
  echo "The code is not formatted as .editorconfig asks. Run: dotnet format VelaCortex.slnx (then dotnet build VelaCortex.slnx for what it cannot fix)" >&2
  exit 1
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test VelaCortex.slnx 2>&1 | tee "$log" || status=$?
# One closing line for the whole run, summed over the test assemblies.
awk '/(Passed|Failed)!  - Failed:/ { gsub(",", ""); f += $4; p += $6; s += $8 } END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
