#!/usr/bin/env bash
# Holds N idle TCP connections (default 50,000) against the shipped server on loopback and times health
# checks meanwhile. The sockets are spread over client processes of 15,000 each; the open-file limit is
# raised to the hard limit for them and for the server.
set -euo pipefail
cd "$(dirname "$0")/.."
ulimit -n "$(ulimit -Hn)"
dotnet build bench/Marlowen.Bench -c Release -nologo -v q >/dev/null
dotnet bench/Marlowen.Bench/bin/Release/net10.0/Marlowen.Bench.dll idle-connections --connections "${1:-50000}" "${@:2}"
