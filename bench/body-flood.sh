#!/usr/bin/env bash
# The body-trickle flood against the shipped server on loopback (see BodyFloodBenchmark): 11,100 connections
# from 60 addresses by default. The open-file limit is raised to the hard limit for the flood and the server.
set -euo pipefail
cd "$(dirname "$0")/.."
ulimit -n "$(ulimit -Hn)"
dotnet build src/Marlowen.Server -c Release -nologo -v q >/dev/null
dotnet build bench/Marlowen.Bench -c Release -nologo -v q >/dev/null
dotnet bench/Marlowen.Bench/bin/Release/net10.0/Marlowen.Bench.dll body-flood "$@"
